/*
 * Composes CsCheck generators that assemble JSON as strings, so a document can hold oversized
 * numbers, repeated members or lone surrogates. Each Shapes instance builds one grammar from the
 * top level down to single members, either proper or perturbed, with optional replacements for
 * numbers and text values. The constructor wraps those grammars as families; truncation and byte
 * spoiling work on finished documents, and garbage bypasses Shapes. Any mixes the families and is
 * the one generator here that shuts the gate.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Feria.App.Tests.Support;
using Feria.Engine.Web;

namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// Generators of stand documents for the fuzzer, as text, built piece by piece so that numbers, nesting and escapes
/// can be anything the JSON grammar allows. Picture addresses point at the given loopback server (a small pool of
/// names, a missing picture, hostile names) or are no address at all.
/// </summary>
public sealed class StandDocumentGenerators
{
    /// <summary>
    /// The members of "data" that are read as text; "lstProducts" is appended separately because it
    /// holds a list.
    /// </summary>
    private static readonly string[] DataMembers =
        ["idTarget", "urlImageStand", "urlLogo", "urlMap", "urlTwitter", "urlFace", "urlVideo", "urlYouTube", "urlWeb", "correoStand", "numeroStand"];

    /// <summary>
    /// Kept as text so that the exact digits reach the parser: values on both sides of the 32-bit
    /// and 64-bit limits, exponents beyond a double's range, negative zeros and fractions. Each
    /// must be a valid JSON number, since proper documents use them too.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967296", "9223372036854775807", "9223372036854775808",
        "-9223372036854775809", "123456789012345678901234567890123456789", "1e400", "-1e400", "1E308", "1.7976931348623157e308",
        "4.9e-324", "1e-400", "-0", "-0.0", "0.0000000000000000000001", "1.9", "-1.9", "2147483647.9", "2147483648.5", "-2147483648.9",
        "1e9", "1E+2", "1e-2",
    ];

    private static readonly string[] Links =
    [
        "https://twitter.com/feria", "https://TWITTER.com/feria", "https://facebook.com/feria", "https://youtube.com/c/feria",
        "ventas@expositor.example.org", "sin-arroba.example.org", "5512345678", "tel:5512345678", "javascript:alert(1)",
        "file:///etc/passwd", "mailto:a@b", " ", "0",
    ];

    private readonly string _server;

    public StandDocumentGenerators(string server)
    {
        // Must be set before any Shapes is built, because building one evaluates PictureAddress,
        // which puts the server address into a constant at once.
        _server = server;
        var proper = new Shapes(this, perturb: false);
        var perturbed = new Shapes(this, perturb: true);
        Valid = proper.Document.Select(t => new FuzzDocument(DocumentFamily.Valid, t, true));
        Perturbed = perturbed.Document.Select(t => new FuzzDocument(DocumentFamily.Perturbed, t, true));
        // The cut keeps 0 to Length - 1 characters, so at least the last one is lost; a document
        // in braces then lacks its closing brace and can't parse.
        Truncated = Gen.OneOf(proper.Document, perturbed.Document)
            .SelectMany(t => Gen.Int[0, Math.Max(0, t.Length - 1)].Select(n => t[..n]))
            .Select(t => new FuzzDocument(DocumentFamily.Truncated, t, true));
        var huge = new Shapes(this, perturb: false, numbers: Gen.Frequency((3, Gen.OneOf(HugeNumbers)), (1, LongInteger)));
        HugeNumber = huge.Document.Select(t => new FuzzDocument(DocumentFamily.HugeNumbers, t, true));
        var deep = new Shapes(this, perturb: false, special: Nested);
        // One in five is bare nesting with no "data" around it, so the reading meets an array or
        // an object without that member at the very top.
        DeepNesting = Gen.Frequency((4, deep.Document), (1, Nested))
            .Select(t => new FuzzDocument(DocumentFamily.DeepNesting, t, true));
        var longer = new Shapes(this, perturb: false, special: LongText);
        LongStrings = longer.Document.Select(t => new FuzzDocument(DocumentFamily.LongStrings, t, true));
        // Draws one to six bad sequences and one position for each. Positions span the whole int
        // range because the byte count is known only inside Spoil, which reduces them.
        InvalidUtf8 = Gen.OneOf(proper.Document, perturbed.Document)
            .SelectMany(t => Malformed.Array[1, 6].SelectMany(bad => Gen.Int[0, int.MaxValue].Array[bad.Length].Select(at => Spoil(t, bad, at))))
            .Select(t => new FuzzDocument(DocumentFamily.InvalidUtf8, t, true));
        Garbage = GarbageText.Select(t => new FuzzDocument(DocumentFamily.Garbage, t, true));
        // The weights add up to 27, so perturbed documents make up 8 in 27. The families leave the
        // gate open; here a draw of 0 out of 0 to 9 shuts it for one document in ten.
        Any = Gen.Frequency(
                (6, Valid), (8, Perturbed), (3, Truncated), (2, HugeNumber), (2, DeepNesting), (1, LongStrings), (3, InvalidUtf8), (2, Garbage))
            .SelectMany(d => Gen.Int[0, 9].Select(g => d with { GateOpen = g > 0 }));
    }

    public Gen<FuzzDocument> Valid { get; }
    public Gen<FuzzDocument> Perturbed { get; }
    public Gen<FuzzDocument> Truncated { get; }
    public Gen<FuzzDocument> HugeNumber { get; }
    public Gen<FuzzDocument> DeepNesting { get; }
    public Gen<FuzzDocument> LongStrings { get; }
    public Gen<FuzzDocument> InvalidUtf8 { get; }
    public Gen<FuzzDocument> Garbage { get; }

    /// <summary>Every family, in proportions that keep most documents close to the format.</summary>
    public Gen<FuzzDocument> Any { get; }

    /// <summary>
    /// The 25 media names get the fuzzer's fallback picture and the missing one its 404. The few
    /// names make repeated addresses common within a run.
    /// </summary>
    private Gen<string> PictureAddress => Gen.Frequency(
        (8, Gen.Int[0, 24].Select(i => $"{_server}/media/p{i}.png")),
        (1, Gen.Const($"{_server}/missing/gone.png")),
        (1, Gen.Const("")),
        (2, Gen.OneOf(HostileNames.All).Select(n => _server + "/h/" + n)),
        (1, Gen.String[0, 30]));

    /// <summary>
    /// Empty text has its own weight because an empty "idTarget" ends the stand actions before any
    /// other member is read.
    /// </summary>
    private static Gen<string> ShortText => Gen.Frequency((5, Gen.String[0, 24]), (2, Gen.Const("")), (2, Gen.OneOf(Links)));

    private static Gen<string> LongInteger => Gen.Int[20, 5000].Select(n => "9" + new string('7', n));

    /// <summary>
    /// Wraps a small value in 1 to 400 arrays or objects: depth 2 around null gives [[null]] or
    /// {"a":{"a":null}}. The range runs well past the 64 levels System.Text.Json accepts by
    /// default, so both readable and unparseable depths occur.
    /// </summary>
    private static Gen<string> Nested => Gen.Select(Gen.Int[1, 400], Gen.Bool, Gen.OneOf("1", "null", "\"x\"", "{}", "[]"), (depth, arrays, inner) =>
    {
        var text = new StringBuilder();
        for (var i = 0; i < depth; i++) text.Append(arrays ? "[" : "{\"a\":");
        text.Append(inner);
        for (var i = 0; i < depth; i++) text.Append(arrays ? ']' : '}');
        return text.ToString();
    });

    /// <summary>
    /// Repeats one character, so escaping can multiply the size: 200,000 quotes become 400,002
    /// characters with the enclosing pair.
    /// </summary>
    private static Gen<string> LongText => Gen.Select(Gen.Int[1_000, 200_000], Gen.Char, (n, c) => Literal(new string(c, n)));

    // Byte sequences that are no UTF-8: lone lead and continuation bytes, bytes never used, overlong forms,
    // encoded surrogates, cut-off sequences, code points past U+10FFFF.
    private static Gen<byte[]> Malformed => Gen.OneOf<byte[]>(
        [0xC3], [0x80], [0xBF], [0xFF], [0xFE], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF],
        [0xF0, 0x9F, 0x98], [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0x00]);

    /// <summary>
    /// Some of the fixed texts are valid JSON and end differently from a parse failure: "{}" lacks
    /// a member, "[]" is of the wrong kind and "null" is a null failure.
    /// </summary>
    private static Gen<string> GarbageText => Gen.Frequency(
        (3, Gen.String[0, 200]),
        (2, Gen.OneOf("", " ", "\n", "null", "true", "false", "0", "-1", "1e999", "\"texto\"", "[]", "{}", "[null]", "{\"data\"}", "{\"data\":}",
            "<html><body><h1>404 Not Found</h1></body></html>", "<?xml version=\"1.0\"?><data/>", "{'data': {}}", "{data: 1}",
            "{\"data\": {}} {\"data\": {}}", "\uFEFF{\"data\": {}}", "/* nada */", "// nada", "{\"data\": NaN}", "{\"data\": Infinity}")),
        (2, Gen.Byte.Array[0, 300].Select(b => WebRequest.DecodeText(b, null))));

    /// <summary>A JSON string literal: quote, backslash and control characters escaped, surrogates always escaped so that lone ones survive.</summary>
    public static string Literal(string value)
    {
        var text = new StringBuilder(value.Length + 2).Append('"');
        foreach (var c in value)
        {
            if (c == '"') text.Append("\\\"");
            else if (c == '\\') text.Append("\\\\");
            else if (c < 0x20 || char.IsSurrogate(c)) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.Append('"').ToString();
    }

    /// <summary>
    /// Replaces each lone surrogate with '?' and keeps proper pairs, so the length stays the same.
    /// Without it a proper document could hold text the parser can't give back, and would end as a
    /// parse failure.
    /// </summary>
    private static string WellFormed(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            // Skips the low half of a pair; the next round would otherwise take it for a lone
            // surrogate.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '?';
        }
        return new string(chars);
    }

    // Puts malformed sequences into a document's UTF-8 bytes and reads them back as the engine reads a body.
    private static string Spoil(string text, byte[][] bad, int[] at)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        // The remainder is taken against the current count plus one, so the end is a possible
        // place too: with 10 bytes, 25 gives 25 % 11 = 3. The list grows each round, and a later
        // sequence may split an earlier one.
        for (var i = 0; i < bad.Length; i++) bytes.InsertRange(bytes.Count == 0 ? 0 : at[i] % (bytes.Count + 1), bad[i]);
        return WebRequest.DecodeText([.. bytes], null);
    }

    /// <summary>The document's structure: top level, "data", products, members, each well-typed or perturbed.</summary>
    private sealed class Shapes
    {
        private readonly StandDocumentGenerators _owner;
        private readonly bool _perturb;
        private readonly Gen<string> _numbers;
        private readonly Gen<string>? _special;

        public Shapes(StandDocumentGenerators owner, bool perturb, Gen<string>? numbers = null, Gen<string>? special = null)
        {
            _owner = owner;
            _perturb = perturb;
            // The invariant culture matters: a decimal comma from the machine's culture would
            // break the JSON.
            _numbers = numbers ?? Gen.Frequency(
                (6, Gen.Int[-3, 5].Select(i => i.ToString(CultureInfo.InvariantCulture))),
                (1, Gen.Double[-1e6, 1e6].Select(d => d.ToString("R", CultureInfo.InvariantCulture))),
                (1, Gen.OneOf(HugeNumbers)));
            _special = special;
            // Comes last, because evaluating Top reads the fields set above.
            Document = Top;
        }

        public Gen<string> Document { get; }

        /// <summary>
        /// When "data" appears twice the last one counts, and "Data" is a missing member because
        /// names are compared by case.
        /// </summary>
        private Gen<string> Top => _perturb
            ? Gen.Frequency(
                (30, Data.Select(d => "{\"data\":" + d + "}")),
                (2, Gen.Select(Data, AnyValue, (d, extra) => "{\"otro\":" + extra + ",\"data\":" + d + ",\"más\":[1,2]}")),
                (1, Gen.Select(Data, Data, (a, b) => "{\"data\":" + a + ",\"data\":" + b + "}")),
                (1, Gen.OneOf("null", "[]", "{}", "{\"Data\":{}}", "[{\"data\":{}}]", "7", "\"data\"")))
            : Data.Select(d => "{\"data\":" + d + "}");

        /// <summary>
        /// The wrapped form "[{...}]" has a count of 1, so it passes the emptiness check and stops
        /// as a wrong kind at the lookup of "lstProducts"; "{}" and "[]" have none and end as empty
        /// data.
        /// </summary>
        private Gen<string> Data => _perturb
            ? Gen.Frequency(
                (30, DataObject),
                (2, Gen.OneOf("{}", "[]", "null", "\"\"", "0", "true")),
                (1, DataObject.Select(d => "[" + d + "]")))
            : DataObject;

        private Gen<string> DataObject
        {
            get
            {
                var members = DataMembers.Select(name => Member(name, name is "urlImageStand" or "urlLogo" ? Text(_owner.PictureAddress) : Text(ShortText)))
                    .Append(Member("lstProducts", Products))
                    .ToArray();
                // Rotating the members varies their order, which must not change the outcome. A
                // draw equal to the number of parts can be a full turn, the same as 0.
                return All(members).SelectMany(parts => Gen.Int[0, parts.Length].Select(rotate => Object(parts, rotate)));
            }
        }

        private Gen<string> Products
        {
            get
            {
                var list = Product.Array[0, 6].Select(p => "[" + string.Join(",", p) + "]");
                // A null list is proper: the reading skips the products and still ends normally.
                // The long lists of 20 to 60 products are also drawn here.
                if (!_perturb) return Gen.Frequency((12, list), (1, Gen.Const("null")), (1, Product.Array[20, 60].Select(p => "[" + string.Join(",", p) + "]")));
                return Gen.Frequency(
                    (20, list),
                    (2, Gen.Const("null")),
                    (1, Gen.OneOf("[]", "\"productos\"", "3", "false", "[null]", "[1,\"x\",[]]")),
                    (1, Product.Array[1, 3].Select(p => "{" + string.Join(",", p.Select((x, i) => $"\"p{i}\":{x}")) + "}")));
            }
        }

        private Gen<string> Product =>
            All([
                Member("status", Number),
                Member("idProduct", Text(ShortText)),
                Member("urlImage", Text(_owner.PictureAddress)),
                Member("nameProduct", Text(ShortText)),
            ]).SelectMany(parts => Gen.Int[0, parts.Length].Select(rotate => Object(parts, rotate)));

        /// <summary>
        /// Null ends as a null failure, while the strings, booleans and containers end as an
        /// invalid conversion.
        /// </summary>
        private Gen<string> Number => _perturb
            ? Gen.Frequency((20, _numbers), (1, Gen.Const("null")), (1, Gen.OneOf("\"1\"", "true", "{}", "[]", "\"\"")))
            : _numbers;

        // A member read as text: a string mostly; a number sometimes (allowed); perturbed, any kind at all. Only
        // perturbed documents keep lone surrogates, which make the whole text unreadable.
        private Gen<string> Text(Gen<string> proper)
        {
            var strings = _perturb ? proper : proper.Select(WellFormed);
            var value = Gen.Frequency((10, strings.Select(Literal)), (1, _numbers));
            // Goes in as raw JSON, not through Literal, so the generator must supply complete
            // values, as Nested and LongText do.
            if (_special is not null) value = Gen.Frequency((6, value), (1, _special));
            return _perturb ? Gen.Frequency((24, value), (1, Gen.Const("null")), (1, AnyValue)) : value;
        }

        private Gen<string> AnyValue => Gen.OneOf(
            Gen.Const("null"), Gen.Const("true"), Gen.Const("false"), _numbers, ShortText.Select(Literal),
            Gen.Const("{}"), Gen.Const("[]"), Gen.Const("{\"a\":[1,{\"b\":null}]}"), Gen.Const("[\"x\",2,null]"));

        // "name": value, or nothing at all when the member is left out.
        private Gen<string?> Member(string name, Gen<string> value)
        {
            var present = value.Select(v => (string?)(Literal(name) + ":" + v));
            // A null part stands for a member left out, 1 in 41; Object drops it before joining.
            return _perturb ? Gen.Frequency((40, present), (1, Gen.Const((string?)null))) : present;
        }

        private static string Object(string?[] parts, int rotate)
        {
            // Absent parts go first, so that the rotation counts only present ones: a, null, b, c
            // turned by 4 gives 4 % 3 = 1, hence b, c, a. Math.Max keeps the divisor above zero
            // when every part is absent, and the result is "{}".
            var present = parts.Where(p => p is not null).ToArray();
            var turned = present.Skip(rotate % Math.Max(1, present.Length)).Concat(present.Take(rotate % Math.Max(1, present.Length)));
            return "{" + string.Join(",", turned) + "}";
        }

        /// <summary>
        /// Folds the member generators into one that draws them all, in order. Each step copies
        /// into a new array, and nulls keep their place, so the length equals the number of
        /// generators.
        /// </summary>
        private static Gen<string?[]> All(IEnumerable<Gen<string?>> parts) =>
            parts.Aggregate(Gen.Const(Array.Empty<string?>()), (gathered, next) => Gen.Select(gathered, next, (list, item) => (string?[])[.. list, item]));
    }
}
