/*
 * Pins down how JsonTree turns JSON text into a tree, and how its nodes convert, count and look
 * up. Most tests parse a small object and reach the value through its member name, because
 * failures are expected to name the member they came from. Conversions are checked on good values
 * first, then each misuse is tied to one failure type. Those types matter to callers that catch
 * one and let the rest through.
 */
using Feria.App.Platform;

namespace Feria.App.Tests.Platform;

public class JsonTreeTests
{
    /// <summary>
    /// Numbers keep digits beyond the range of any built-in integer, booleans give the .NET
    /// spelling "True" and "False", and objects and arrays give one fixed text whether they are
    /// empty or not.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\"\"", "")]
    [InlineData("\" \"", " ")]
    [InlineData("42", "42")]
    [InlineData("0", "0")]
    [InlineData("-7", "-7")]
    [InlineData("123456789012345678901234567890", "123456789012345678901234567890")]
    [InlineData("1.9", "1.9")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("{\"a\": 1}", JsonTree.ContainerText)]
    [InlineData("{}", JsonTree.ContainerText)]
    [InlineData("[1, 2]", JsonTree.ContainerText)]
    public void Text_conversion(string json, string expected)
    {
        // The doubled braces are literal ones in the interpolated string, so 42 is parsed as {"v":
        // 42}.
        var value = JsonTree.Parse($"{{\"v\": {json}}}")["v"];
        Assert.Equal(expected, value.ToText());
    }

    /// <summary>
    /// Fractions are cut towards zero, so -1.9 gives -1. Whole numbers out of range keep their low
    /// 32 bits instead of failing: 4294967297 is 2^32 + 1 and gives 1, 2147483648 is 2^31 and wraps
    /// to int.MinValue, and 18446744073709551617 is 2^64 + 1, beyond even a 64-bit integer, and
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("-3", -3)]
    [InlineData("1.9", 1)]
    [InlineData("-1.9", -1)]
    [InlineData("2e0", 2)]
    [InlineData("4294967297", 1)]
    [InlineData("2147483648", int.MinValue)]
    [InlineData("18446744073709551617", 1)]
    public void Number_conversion(string json, int expected)
    {
        Assert.Equal(expected, JsonTree.Parse($"{{\"v\": {json}}}")["v"].ToInt32());
    }

    /// <summary>
    /// A string is not read as a number even when it holds digits, and true does not count as 1.
    /// </summary>
    [Theory]
    [InlineData("\"1\"")]
    [InlineData("true")]
    [InlineData("{}")]
    [InlineData("[1]")]
    public void Number_conversion_of_anything_but_a_number_is_an_invalid_conversion(string json)
    {
        Assert.Throws<JsonInvalidConversionFailure>(() => JsonTree.Parse($"{{\"v\": {json}}}")["v"].ToInt32());
    }

    /// <summary>
    /// Each entry pairs a label for the assertion message with one way of using a node; the test
    /// below applies them all to a null.
    /// </summary>
    public static TheoryData<string, Func<JsonTree, object>> NullUses => new()
    {
        { "text", v => v.ToText() },
        { "number", v => v.ToInt32() },
        { "count", v => v.Count },
        { "member", v => v["x"] },
        { "element", v => v[0] },
    };

    [Theory]
    [MemberData(nameof(NullUses))]
    public void Using_a_null_is_the_null_failure_and_only_that(string use, Func<JsonTree, object> apply)
    {
        var value = JsonTree.Parse("{\"v\": null}")["v"];
        Assert.True(value.IsNull);
        // Assert.Throws accepts the exact type and no derived one, so a more specific failure
        // would not pass here.
        var failure = Assert.Throws<JsonNullFailure>(() => apply(value));
        Assert.True(failure.Message.Contains('v', StringComparison.Ordinal), $"{use}: the failure names no member: {failure.Message}");
    }

    [Fact]
    public void The_failure_kinds_are_told_apart()
    {
        var tree = JsonTree.Parse("{\"s\": \"text\", \"a\": [1], \"o\": {\"k\": 1}}");
        Assert.Throws<JsonMissingMemberFailure>(() => tree["missing"]);
        Assert.Throws<JsonWrongKindFailure>(() => tree["s"].Count);
        Assert.Throws<JsonWrongKindFailure>(() => tree["a"]["k"]);
        // Indexing by number is for arrays: an object is refused even though it has a first
        // member.
        Assert.Throws<JsonWrongKindFailure>(() => tree["o"][0]);
        Assert.Throws<JsonParseFailure>(() => JsonTree.Parse("<html>Error</html>"));
        Assert.Throws<JsonParseFailure>(() => JsonTree.Parse(null));
        Assert.Throws<JsonParseFailure>(() => JsonTree.Parse(""));
        // Only the null kind is a null failure: the stand controller catches no other.
        foreach (var kind in new[] { typeof(JsonMissingMemberFailure), typeof(JsonWrongKindFailure), typeof(JsonParseFailure), typeof(JsonInvalidConversionFailure) })
            Assert.False(typeof(JsonNullFailure).IsAssignableFrom(kind));
    }

    [Theory]
    [InlineData("{\"a\": 1,\n ]", "The text is not JSON: ']' is an invalid start of a property name. Expected a '\"'. (line 2, position 2)")]
    [InlineData("<html>Error</html>", "The text is not JSON: '<' is an invalid start of a value. (line 1, position 1)")]
    public void A_text_that_is_no_JSON_is_refused_giving_its_place_once_counted_from_1(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<JsonParseFailure>(() => JsonTree.Parse(text)).Message);
    }

    /// <summary>
    /// The failure must come from Parse itself, not later when the text is read. The last case
    /// holds two surrogates in the wrong order, low before high, so they form no pair.
    /// </summary>
    [Theory]
    // Lone surrogates escaped in a value or in a member name: the grammar allows them, but they have no text.
    [InlineData("{\"data\": \"\\udfff\"}")]
    [InlineData("{\"data\": {\"urlImage\": \"a\\ud800.png\"}}")]
    [InlineData("{\"\\ud800\": 1, \"data\": {}}")]
    [InlineData("[\"\\udc00\\ud800\"]")]
    public void Text_escaping_a_lone_surrogate_is_a_parse_failure(string json)
    {
        var failure = Assert.Throws<JsonParseFailure>(() => JsonTree.Parse(json));
        Assert.Contains("surrogate", failure.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Counts_members_and_elements_and_looks_up_by_name_and_index()
    {
        // The outer object counts 2 for data and x, and the inner one 2 for lst and e; nested
        // members are not added up.
        var tree = JsonTree.Parse("{\"data\": {\"lst\": [{\"n\": \"a\"}, {\"n\": \"b\"}], \"e\": []}, \"x\": 1}");
        Assert.Equal(2, tree.Count);
        Assert.Equal(2, tree["data"].Count);
        Assert.Equal(2, tree["data"]["lst"].Count);
        Assert.Equal(0, tree["data"]["e"].Count);
        Assert.Equal("b", tree["data"]["lst"][1]["n"].ToText());
        Assert.Equal(JsonKind.Integer, tree["x"].Kind);
        Assert.False(tree["x"].IsNull);
        Assert.True(tree.Has("x"));
        Assert.False(tree.Has("y"));
    }

    [Fact]
    public void A_whole_text_that_is_null_parses_to_a_null()
    {
        var tree = JsonTree.Parse("null");
        Assert.True(tree.IsNull);
        Assert.Throws<JsonNullFailure>(() => tree["data"]);
    }

    /// <summary>
    /// The kind follows the way a number is written, not its value: 10.0 and 1e1 are whole but
    /// Real. The text of 1e1 is still "10", not the exponent form.
    /// </summary>
    [Fact]
    public void Integers_and_reals_are_kept_apart()
    {
        var tree = JsonTree.Parse("{\"i\": 10, \"r\": 10.0, \"e\": 1e1}");
        Assert.Equal(JsonKind.Integer, tree["i"].Kind);
        Assert.Equal(JsonKind.Real, tree["r"].Kind);
        Assert.Equal(JsonKind.Real, tree["e"].Kind);
        Assert.Equal("10", tree["e"].ToText());
    }
}
