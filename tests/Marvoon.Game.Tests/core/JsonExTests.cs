/*
 * Pins how JsonEx reads loosely typed JSON and writes it back. Typed getters walk a path of object
 * keys and then coerce the value they find, falling back to zero, false, an empty string or an
 * empty array instead of throwing. Parsing is strict by contrast: malformed text, numbers out of
 * range and excessive nesting make Parse throw and TryParse return false, so that what was read
 * can be written again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.Tests.core;

[Collection(NoSharedStateCollection.Name)]
public sealed class JsonExTests
{
    /// <summary>
    /// One key per kind of value, shared by the getter tests, which only read it. The single quotes
    /// rely on JsonEx.Parse; standard JSON does not allow them.
    /// </summary>
    private static readonly JsonNode Doc = JsonEx.Parse(
        "{'i':12,'big':12345678901,'d':3.9,'neg':-3.9,'s':'12','pad':' -7 ','abc':'abc','t':true,'f':false," +
        "'up':'TRUE','o':{'n':5},'a':[1,2],'fa':[1.5,2],'empty':[],'nul':null,'sf':'2.5'}")!;

    /// <summary>
    /// Fractions are cut towards zero, so 3.9 gives 3 and -3.9 gives -3. Text may have spaces
    /// around it but must be an integer, hence 0 for '2.5'. A number beyond 32 bits keeps its low
    /// bits: 12345678901 becomes -539222987.
    /// </summary>
    [Theory]
    [InlineData("i", 12)]
    [InlineData("big", unchecked((int)12345678901L))]
    [InlineData("d", 3)]
    [InlineData("neg", -3)]
    [InlineData("s", 12)]
    [InlineData("pad", -7)]
    [InlineData("abc", 0)]
    [InlineData("sf", 0)]
    [InlineData("t", 0)]
    [InlineData("o", 0)]
    [InlineData("a", 0)]
    [InlineData("nul", 0)]
    [InlineData("missing", 0)]
    public void GetInt_coerces_by_kind(string key, int expected) => Assert.Equal(expected, JsonEx.GetInt(Doc, key));

    /// <summary>
    /// Unlike GetInt, text with a fraction is accepted here, so '2.5' reads as 2.5; other text and
    /// booleans give 0.
    /// </summary>
    [Theory]
    [InlineData("d", 3.9f)]
    [InlineData("i", 12f)]
    [InlineData("sf", 2.5f)]
    [InlineData("abc", 0f)]
    [InlineData("f", 0f)]
    public void GetFloat_coerces_by_kind(string key, float expected) => Assert.Equal(expected, JsonEx.GetFloat(Doc, key));

    /// <summary>
    /// Text counts as true in any letter case, as 'TRUE' shows, but a number is false even when it
    /// is not zero.
    /// </summary>
    [Theory]
    [InlineData("t", true)]
    [InlineData("f", false)]
    [InlineData("up", true)]
    [InlineData("i", false)]
    [InlineData("abc", false)]
    [InlineData("o", false)]
    [InlineData("missing", false)]
    public void GetBool_coerces_by_kind(string key, bool expected) => Assert.Equal(expected, JsonEx.GetBool(Doc, key));

    [Fact]
    public void Integer_one_reads_as_false() => Assert.False(JsonEx.GetBool(JsonEx.Parse("1")));

    /// <summary>
    /// A key holding null and a key that does not exist both give an empty string, so a caller
    /// cannot tell them apart by this getter.
    /// </summary>
    [Theory]
    [InlineData("s", "12")]
    [InlineData("i", "12")]
    [InlineData("big", "12345678901")]
    [InlineData("d", "3.9")]
    [InlineData("t", "true")]
    [InlineData("missing", "")]
    [InlineData("nul", "")]
    public void GetString_gives_scalar_text(string key, string expected) => Assert.Equal(expected, JsonEx.GetString(Doc, key));

    [Fact]
    public void Key_paths_walk_objects_only()
    {
        Assert.Equal(5, JsonEx.GetInt(Doc, "o", "n"));
        // Without keys Get returns null, whereas the typed getters read the node itself: Doc["i"]
        // gives 12 below, and the object under "o" gives 0 because it is no scalar.
        Assert.Null(JsonEx.Get(Doc));
        Assert.Null(JsonEx.Get(Doc, "i", "n"));
        Assert.Null(JsonEx.Get(null, "o"));
        Assert.Equal(0, JsonEx.GetInt(Doc["o"], Array.Empty<string>()));
        Assert.Equal(12, JsonEx.GetInt(Doc["i"]));
    }

    /// <summary>
    /// The first element decides for the whole array: [1.5,2] gives an empty result, not one
    /// holding just 2.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { 1, 2 })]
    [InlineData("fa", new int[0])]
    [InlineData("empty", new int[0])]
    [InlineData("o", new int[0])]
    [InlineData("missing", new int[0])]
    public void GetIntArray_needs_an_integer_first_element(string key, int[] expected) => Assert.Equal(expected, JsonEx.GetIntArray(Doc, key));

    [Fact]
    public void ToArray_converts_elements_and_rejects_non_arrays()
    {
        Assert.Equal([1.5, 2.0], JsonEx.ToArray<double>(Doc["fa"]));
        Assert.Equal(["1", "2"], JsonEx.ToArray<string>(Doc["a"]));
        using var cap = Log.Capture();
        // A node that is no array is logged as an error and yields an empty array, so callers can
        // iterate without a check.
        Assert.Empty(JsonEx.ToArray<int>(Doc["o"]));
        Assert.True(cap.Contains("json must be array", LogLevel.Error));
    }

    /// <summary>
    /// The kind follows how the number is written as well as its size: 2147483648 is one past the
    /// 32-bit maximum and becomes Long, twenty nines exceed 64 bits and become Double, and 3.0 or
    /// 1e3 are Double although their values are whole.
    /// </summary>
    [Theory]
    [InlineData("5", JsonKind.Int)]
    [InlineData("-2147483648", JsonKind.Int)]
    [InlineData("2147483648", JsonKind.Long)]
    [InlineData("99999999999999999999", JsonKind.Double)]
    [InlineData("3.0", JsonKind.Double)]
    [InlineData("1e3", JsonKind.Double)]
    [InlineData("'x'", JsonKind.String)]
    [InlineData("true", JsonKind.Boolean)]
    [InlineData("null", JsonKind.None)]
    [InlineData("[]", JsonKind.Array)]
    [InlineData("{}", JsonKind.Object)]
    public void Numbers_keep_the_kind_of_their_text(string text, JsonKind kind)
    {
        Assert.Equal(kind, JsonEx.KindOf(JsonEx.Parse(text)));
        // Nodes parsed by the standard reader are told apart the same way.
        if (!text.Contains('\'')) Assert.Equal(kind, JsonEx.KindOf(JsonNode.Parse(text)));
    }

    [Fact]
    public void Single_quoted_defaults_parse_and_write_back_in_text_order()
    {
        // Mixes both quote styles, an escaped quote and nested values. The keys are deliberately
        // not in alphabetical order, so sorting them would fail the test.
        var node = JsonEx.Parse("{'timeDiff':0, \"b\":'it\\'s \"q\"', 'a':[1,2.5,'x',null,true], 'z':{}}");
        Assert.Equal(["timeDiff", "b", "a", "z"], node!.AsObject().Select(p => p.Key));
        var text = JsonEx.ToJson(node);
        Assert.Equal("{\"timeDiff\":0,\"b\":\"it's \\\"q\\\"\",\"a\":[1,2.5,\"x\",null,true],\"z\":{}}", text);
        // Written text must parse and write back unchanged, so repeated saving does not alter it.
        Assert.Equal(text, JsonEx.ToJson(JsonEx.Parse(text)));
        Assert.Equal("中文", JsonEx.GetString(JsonEx.Parse(JsonEx.ToJson(new JsonObject { ["n"] = "中文" })), "n"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{'a':1")]
    [InlineData("{'a' 1}")]
    [InlineData("[1,]")]
    [InlineData("[1] 2")]
    [InlineData("'unterminated")]
    [InlineData("01x")]
    [InlineData("-")]
    public void Bad_text_is_refused(string text)
    {
        Assert.Throws<JsonException>(() => JsonEx.Parse(text));
        Assert.False(JsonEx.TryParse(text, out _));
    }

    [Fact]
    public void Deep_nesting_is_refused_without_exhausting_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test process, so the
        // reader has to stop at a depth limit before recursion gets that far.
        var text = new string('[', 100_000) + new string(']', 100_000);
        Assert.False(JsonEx.TryParse(text, out _));
    }

    /// <summary>
    /// These exceed the range of a double and would become infinity, which JSON has no way to
    /// write. They are refused at any depth, not just at the root.
    /// </summary>
    [Theory]
    [InlineData("1e999")]
    [InlineData("-1e999")]
    [InlineData("[1, 2e400]")]
    [InlineData("{\"1\": [{\"rate\": 1e999}]}")]
    public void Numbers_the_writer_cannot_write_back_are_unreadable(string text)
    {
        Assert.Throws<JsonException>(() => JsonEx.Parse(text));
        Assert.False(JsonEx.TryParse(text, out _));
    }

    [Fact]
    public void The_reader_accepts_exactly_the_nesting_the_writer_writes()
    {
        static string Nested(int depth) => new string('[', depth) + new string(']', depth);

        var deepest = JsonEx.Parse(Nested(JsonEx.MaxDepth));
        Assert.Equal(Nested(JsonEx.MaxDepth), JsonEx.ToJson(deepest));
        Assert.False(JsonEx.TryParse(Nested(JsonEx.MaxDepth + 1), out _));
        // The enclosing object counts as a level too, so this text is one level deeper than
        // allowed.
        Assert.False(JsonEx.TryParse("{\"a\":" + Nested(JsonEx.MaxDepth) + "}", out _));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e999")]
    public void Texts_that_read_as_non_finite_numbers_read_as_zero(string text)
    {
        // The value is stored as text, so the reader's range check does not apply and the getters
        // themselves must turn a non-finite result into 0.
        var doc = new JsonObject { ["v"] = text };
        Assert.Equal(0f, JsonEx.GetFloat(doc, "v"));
        Assert.Equal(0d, JsonEx.GetDouble(doc, "v"));
        Assert.Equal(0, JsonEx.GetInt(doc, "v"));
    }

    [Fact]
    public void A_float_read_beyond_the_float_range_reads_as_zero_and_what_is_read_writes_back()
    {
        var doc = JsonEx.Parse("{\"d\": 1e300, \"s\": \"1e39\"}")!;
        // 1e300 is a valid double but far above the float maximum of about 3.4e38, as is 1e39 in
        // the text value. Converting either would give infinity, so 0 is returned, which the
        // writer can still write.
        Assert.Equal(0f, JsonEx.GetFloat(doc, "d"));
        Assert.Equal(0f, JsonEx.GetFloat(doc, "s"));
        Assert.Equal(1e300, JsonEx.GetDouble(doc, "d"));
        Assert.Equal("{\"f\":0}", JsonEx.ToJson(new JsonObject { ["f"] = JsonEx.GetFloat(doc, "d") }));
    }
}
