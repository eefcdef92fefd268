/*
 * Pins what CatalogueRules accepts and refuses, calling its checks directly with plain values. A
 * check answers null for an accepted value and otherwise a problem, whose Reason must contain an
 * expected fragment. Two tables feed the larger theories: Texts names a rule in each row, which
 * the test maps to a method, and Pictures builds image bytes, some with a PNG header rewritten by
 * WithSize. The remaining tests cover broken surrogate pairs, names that look alike and the
 * product limit.
 */
using Feria.Pictures;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Catalogue;

/// <summary>The one set of rules for what the catalogue takes, on the values the admin command, the portal and the service meet.</summary>
public sealed class CatalogueRulesTests
{
    /// <summary>
    /// Fragments are matched with their case, so rewording a refusal breaks its rows here. Limits
    /// are tried near their edge: 64 letters pass as a target and 65 do not, and a name fails at
    /// 257. Names made only of invisible characters are refused, yet a zero-width joiner inside an
    /// emoji is accepted. Null and empty pass for metadata, whereas a blank target, product or name
    /// is refused.
    /// </summary>
    public static TheoryData<string, string?, string?> Texts() => new()
    {
        // rule, value, a part of the reason (null: accepted)
        { "target", "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", null },
        { "target", "Stand-12_b.v2", null },
        { "target", new string('t', 64), null },
        { "target", "", "required and cannot be blank" },
        { "target", "   ", "required and cannot be blank" },
        { "target", "\t", "required and cannot be blank" },
        { "target", "a b", "(no spaces)" },
        { "target", " ab", "(no spaces)" },
        { "target", "ab ", "(no spaces)" },
        { "target", "a/b", "is not a target identifier" },
        { "target", "..", "starting with a letter or digit" },
        { "target", "-x", "starting with a letter or digit" },
        { "target", "café", "is not a target identifier" },
        { "target", "a\u0000b", "'a\\u0000b' is not a target identifier" },
        { "target", new string('t', 65), "at most 64 characters, not 65" },
        { "product", "TX-104", null },
        { "product", " ", "required and cannot be blank" },
        { "product", "p?1", "is not a product identifier" },
        { "name", "Café Montaña Azul", null },
        { "name", "𝔉𝔢𝔯𝔦𝔞", null },
        { "name", "  ", "required and cannot be blank" },
        { "name", "a\nb", "control characters" },
        { "name", new string('n', 257), "at most 256 characters" },
        { "name", "\u200b\u200c\u200d\u2060\ufeff", "at least one visible character" },
        { "name", "\u3164\u115f \u2800", "at least one visible character" },
        { "name", "\u0301\ufe0f", "at least one visible character" },
        { "name", "\udb40\udc41\udb40\udc42", "at least one visible character" },
        { "name", "Caf\u202eé Montaña", "change the writing direction" },
        { "name", "\u202dCafé Montaña Azul\u202c", "change the writing direction" },
        { "name", "Café\u2067 Azul\u2069", "change the writing direction" },
        { "name", "Café\u2066\u2068x\u2069", "change the writing direction" },
        { "name", "مقهى\u200f 12", null },
        { "name", "👩\u200d🍳 Cocina", null },
        { "name", "मिठाई\u200cघर", null },
        { "metadata", null, null },
        { "metadata", "", null },
        { "metadata", "stand=12\nhall=B", null },
        { "metadata", "a\u0007", "control characters" },
        { "metadata", new string('m', 1025), "at most 1024 characters" },
        { "web", "", null },
        { "web", "https://feria.example/stand?x=1", null },
        { "web", "ftp://feria.example", "not a full http:// or https:// address" },
        { "web", "https://feria.example/a b", "not a full http:// or https:// address" },
        { "web", "feria.example", "not a full http:// or https:// address" },
        { "web", "https://" + new string('a', 2048), "at most 2048 characters" },
        { "twitter", "https://twitter.com/feria", null },
        { "twitter", "https://x.com/feria", "containing \"twitter\"" },
        { "youtube", "https://YOUTUBE.com/c/feria", "containing \"youtube\"" },
        { "email", "stand@feria.example", null },
        { "email", "mailto:stand@feria.example", "adds \"mailto:\" itself" },
        { "email", "stand@@feria.example", "is not an e-mail address" },
        { "email", "stand @feria.example", "is not an e-mail address" },
        { "phone", "+52 (55) 5555-0199", null },
        { "phone", "tel://5550199", "adds \"tel://\" itself" },
        { "phone", "call me", "is not a phone number" },
        { "phone", new string('5', 33), "at most 32 characters" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_taken_or_refused_with_its_reason_in_English_and_Spanish(string rule, string? value, string? reason)
    {
        // A rule without an arm of its own falls to WebAddress, which also takes the rule's name:
        // "twitter" and "youtube" must occur in the address, and in lower case, since YOUTUBE.com
        // is refused. A misspelt rule in a row would be tested as a web address instead of failing
        // here.
        var problem = rule switch
        {
            "target" => CatalogueRules.TargetId(value),
            "product" => CatalogueRules.ProductId(value),
            "name" => CatalogueRules.Name(value),
            "metadata" => CatalogueRules.Metadata(value),
            "email" => CatalogueRules.Email(value),
            "phone" => CatalogueRules.Phone(value),
            _ => CatalogueRules.WebAddress(rule, value),
        };
        if (reason is null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(reason, problem.Reason);
        Assert.False(string.IsNullOrWhiteSpace(problem.SpanishReason));
        Assert.NotEqual(problem.Reason, problem.SpanishReason);
        Assert.DoesNotContain(problem.Reason, c => char.IsControl(c));
    }

    public static TheoryData<string, byte[], string?> Pictures()
    {
        var logo = PictureEncoder.ToPng(TestPictures.Draw(640, 480, Rgba.White, Rgba.Black));
        // Both sides of 8000 x 8000 are under 8192, so only the pixel count, 64 million, can
        // refuse it. With int.MaxValue on both sides a 32-bit product would wrap to 1; the side
        // limit has to answer. The 640 x 960 header claims twice the 480 rows really encoded, so
        // it is within the limits and only the data gives it away. The last row starts with a
        // whole PNG and adds 17825792 zero bytes, more than 16777216 by length alone.
        return new()
        {
            { "PNG logo", logo, null },
            { "JPEG of 8192 x 8", PictureEncoder.ToJpeg(TestPictures.Draw(8192, 8, Rgba.White, Rgba.Black)), null },
            { "PNG of 9000 x 16", PictureEncoder.ToPng(TestPictures.Draw(9000, 16, Rgba.White, Rgba.Black)), "it is 9000 x 16 pixels; a picture may have at most 8192 pixels a side" },
            { "PNG of 16 x 9000", PictureEncoder.ToPng(TestPictures.Draw(16, 9000, Rgba.White, Rgba.Black)), "at most 8192 pixels a side" },
            { "JPEG of 8200 x 8", PictureEncoder.ToJpeg(TestPictures.Draw(8200, 8, Rgba.White, Rgba.Black)), "at most 8192 pixels a side" },
            { "PNG header of 8000 x 8000", WithSize(logo, 8000, 8000), "more than 50 megapixels" },
            { "PNG header of 0 x 480", WithSize(logo, 0, 480), "it is 0 x 480 pixels" },
            { "PNG header of 2^31-1 a side", WithSize(logo, int.MaxValue, int.MaxValue), "at most 8192 pixels a side" },
            { "PNG whose header claims more rows than its data holds", WithSize(logo, 640, 960), "PNG" },
            { "empty", [], "the file is empty" },
            { "GIF", "GIF89a\u0001\u0000\u0001\u0000\u0000\u0000\u0000;"u8.ToArray(), "neither a PNG nor a JPEG" },
            { "PNG cut in half", logo[..(logo.Length / 2)], "PNG" },
            { "17 MB", [.. logo, .. new byte[17 * 1024 * 1024]], "more than the 16777216 allowed" },
        };
    }

    /// <summary>
    /// The rows, one of them over 17 MB, are not enumerated at discovery and run as one test case;
    /// kind in the message below tells which picture was wrongly taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures), DisableDiscoveryEnumeration = true)]
    public void A_picture_is_taken_only_as_a_PNG_or_JPEG_within_the_size_limits(string kind, byte[] bytes, string? reason)
    {
        var problem = CatalogueRules.Picture("logo", bytes);
        if (reason is null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.True(problem is not null, $"{kind} was taken");
        Assert.Equal("logo", problem.Field);
        Assert.Contains(reason, problem.Reason);
    }

    /// <summary>
    /// Half a pair is refused under the same reason as a control character, be it a high half
    /// before x or a low half after it. The whole pair D835 DD09 is U+1D509, a visible letter, and
    /// passes.
    /// </summary>
    [Fact]
    public void A_name_with_half_a_surrogate_pair_is_refused_as_the_form_of_the_app_would_refuse_it()
    {
        Assert.Contains("control characters", CatalogueRules.Name("\ud800x")?.Reason);
        Assert.Contains("control characters", CatalogueRules.Name("x\udc00")?.Reason);
        Assert.Null(CatalogueRules.Name("\ud835\udd09"));
    }

    /// <summary>
    /// LookalikeOf returns the listed name, in the list's own spelling, or null. An identical name
    /// counts too. The match sits second in the list, so the search has to go past a name that does
    /// not match.
    /// </summary>
    [Theory]
    [InlineData("Сafé Мontaña Аzul")]  // Cyrillic С, М, А
    [InlineData("Café Montaña Azul")]  // the same name again
    [InlineData("CAFÉ MONTAÑA AZUL")]
    [InlineData("Cafe\u0301 Montan\u0303a Azul")]  // the accents as combining marks
    [InlineData("Café M\u03bfntaña Azul")]  // Greek omicron for the o
    public void A_name_that_looks_like_one_already_in_the_fair_is_found(string name)
    {
        // Checked first, so a machine without ICU fails with this message and not with a puzzling
        // comparison below.
        Assert.True(ConfusableSkeleton.Available, "ICU's spoof checker could not be loaded");
        Assert.Equal("Café Montaña Azul", CatalogueRules.LookalikeOf(name, ["Telar Xóchitl", "Café Montaña Azul", "Miel de la Colmena"]));
    }

    /// <summary>
    /// Accents still tell names apart here, although TargetIdentifiers reduces Cafe Montana Azul
    /// and its accented form to the same base.
    /// </summary>
    [Theory]
    [InlineData("Café Montaña Verde")]
    [InlineData("Cafe Montana Azul")]
    [InlineData("Кафе Монтана")]
    public void A_name_that_only_resembles_one_already_in_the_fair_is_not_called_a_lookalike(string name) =>
        Assert.Null(CatalogueRules.LookalikeOf(name, ["Café Montaña Azul", "Telar Xóchitl"]));

    /// <summary>
    /// The argument is the number of products already held: with 99 the hundredth may be added,
    /// with 100 the next is refused.
    /// </summary>
    [Fact]
    public void An_exhibitor_gets_at_most_a_hundred_products()
    {
        Assert.Null(CatalogueRules.AnotherProduct(99));
        Assert.Contains("at most 100 products", CatalogueRules.AnotherProduct(100)?.Reason);
    }

    // The PNG with another width and height in its IHDR (the chunk's checksum is left as it was: the header reader
    // trusts the fields, the decoder does not).
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        // Cloned because the same logo array also serves the unaltered rows.
        var copy = (byte[])png.Clone();
        // A PNG opens with 8 signature bytes, then the IHDR chunk's 4-byte length and 4-byte type,
        // so the width lies at 16 to 19 and the height at 20 to 23, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
