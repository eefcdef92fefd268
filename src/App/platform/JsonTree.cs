using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Feria.Engine.Text;

namespace Feria.App.Platform;

/// <summary>
/// One value of a parsed JSON text, with everything below it: member lookup by name (failing when missing),
/// element lookup by index, counts, null tests, and the text and number conversions the stand document relies on.
/// </summary>
public sealed class JsonTree
{
    /// <summary>What an object or an array gives under the text conversion.</summary>
    public const string ContainerText = "(JSON object or array)";

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // String value, or the number as written.
    private readonly string? _scalar;
    private readonly bool _boolean;
    private readonly Dictionary<string, JsonTree>? _members;
    private readonly List<JsonTree>? _elements;

    private JsonTree(JsonKind kind, string where, string? scalar = null, bool boolean = false,
        Dictionary<string, JsonTree>? members = null, List<JsonTree>? elements = null)
    {
        Kind = kind;
        Where = where;
        _scalar = scalar;
        _boolean = boolean;
        _members = members;
        _elements = elements;
    }

    public JsonKind Kind { get; }

    /// <summary>Where the value lies in its document, for failure texts: "data.lstProducts[0].status".</summary>
    public string Where { get; }

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>Parses a whole text. Text that is not JSON is a <see cref="JsonParseFailure"/>.</summary>
    public static JsonTree Parse(string? text)
    {
        if (text is null) throw new JsonParseFailure("There is no text to read as JSON.");
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            return From(document.RootElement, "(top)");
        }
        catch (JsonException e)
        {
            throw new JsonParseFailure($"The text is not JSON: {JsonFailureText.ReasonAndPlace(e)}", e);
        }
        catch (InvalidOperationException e)
        {
            // A string or member name escaping a lone surrogate ("\udfff") passes the grammar but has no text.
            throw new JsonParseFailure($"The text is not readable JSON: {e.Message}", e);
        }
    }

    private static JsonTree From(JsonElement element, string where)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var members = new Dictionary<string, JsonTree>(StringComparer.Ordinal);
                foreach (var member in element.EnumerateObject())
                    members[member.Name] = From(member.Value, where == "(top)" ? member.Name : where + "." + member.Name);
                return new JsonTree(JsonKind.Object, where, members: members);
            case JsonValueKind.Array:
                var elements = new List<JsonTree>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) elements.Add(From(item, $"{where}[{elements.Count}]"));
                return new JsonTree(JsonKind.Array, where, elements: elements);
            case JsonValueKind.String:
                return new JsonTree(JsonKind.String, where, scalar: element.GetString());
            case JsonValueKind.Number:
                var raw = element.GetRawText();
                var real = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
                return new JsonTree(real ? JsonKind.Real : JsonKind.Integer, where, scalar: raw);
            case JsonValueKind.True:
            case JsonValueKind.False:
                return new JsonTree(JsonKind.Boolean, where, boolean: element.GetBoolean());
            default:
                return new JsonTree(JsonKind.Null, where);
        }
    }

    /// <summary>The members of an object or the elements of an array.</summary>
    public int Count => Kind switch
    {
        JsonKind.Object => _members!.Count,
        JsonKind.Array => _elements!.Count,
        JsonKind.Null => throw NullUsed("counted"),
        _ => throw new JsonWrongKindFailure($"The JSON value at {Where} is a {Describe()}, which has no count."),
    };

    /// <summary>The member <paramref name="name"/> of an object; a missing member is a <see cref="JsonMissingMemberFailure"/>.</summary>
    public JsonTree this[string name]
    {
        get
        {
            if (Kind == JsonKind.Null) throw NullUsed($"looked into for \"{name}\"");
            if (Kind != JsonKind.Object) throw new JsonWrongKindFailure($"The JSON value at {Where} is a {Describe()}, which has no member \"{name}\".");
            return _members!.TryGetValue(name, out var member) ? member : throw new JsonMissingMemberFailure(name);
        }
    }

    /// <summary>The element at <paramref name="index"/> of an array.</summary>
    public JsonTree this[int index]
    {
        get
        {
            if (Kind == JsonKind.Null) throw NullUsed($"looked into for element {index}");
            if (Kind != JsonKind.Array) throw new JsonWrongKindFailure($"The JSON value at {Where} is a {Describe()}, which has no elements.");
            if (index < 0 || index >= _elements!.Count)
                throw new ArgumentOutOfRangeException(nameof(index), $"The JSON array at {Where} has {_elements!.Count} elements, not {index + 1}.");
            return _elements[index];
        }
    }

    public bool Has(string name) => Kind == JsonKind.Object && _members!.ContainsKey(name);

    /// <summary>
    /// The text conversion: a string gives itself, a number its decimal text, a boolean "True" or "False", an object
    /// or an array <see cref="ContainerText"/>; a null is a <see cref="JsonNullFailure"/>.
    /// </summary>
    public string ToText() => Kind switch
    {
        JsonKind.String => _scalar!,
        JsonKind.Integer => _scalar!,
        JsonKind.Real => double.Parse(_scalar!, NumberStyles.Float, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture),
        JsonKind.Boolean => _boolean ? "True" : "False",
        JsonKind.Object or JsonKind.Array => ContainerText,
        _ => throw NullUsed("converted to text"),
    };

    /// <summary>
    /// The number conversion: an integer truncated to 32 bits, a real number truncated toward zero; any other kind
    /// is a <see cref="JsonInvalidConversionFailure"/>, a null a <see cref="JsonNullFailure"/>.
    /// </summary>
    public int ToInt32()
    {
        switch (Kind)
        {
            case JsonKind.Integer:
                if (long.TryParse(_scalar, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small)) return unchecked((int)small);
                var big = BigInteger.Parse(_scalar!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                return unchecked((int)(uint)(big & uint.MaxValue));
            case JsonKind.Real:
                var value = Math.Truncate(double.Parse(_scalar!, NumberStyles.Float, CultureInfo.InvariantCulture));
                // Out of range the value saturates rather than wrapping to an arbitrary number.
                return value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
            case JsonKind.Null:
                throw NullUsed("converted to a number");
            default:
                throw new JsonInvalidConversionFailure($"The JSON value at {Where} is a {Describe()} and cannot be read as a number.");
        }
    }

    private JsonNullFailure NullUsed(string how) => new($"The JSON value at {Where} is null and cannot be {how}.");

    private string Describe() => Kind switch
    {
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        JsonKind.String => "string",
        JsonKind.Integer => "integer",
        JsonKind.Real => "real number",
        JsonKind.Boolean => "boolean",
        _ => "null",
    };

    public override string ToString() => Kind is JsonKind.Object or JsonKind.Array ? $"JSON {Describe()} at {Where} ({Count})" : $"JSON {Describe()} at {Where}";
}
