/*
 * Checks how a reply from the native SDK is decoded: base64 is undone first, then URL encoding,
 * and the remaining JSON object supplies Text, Map and the command. A failure appears in Error as
 * one of the SdkResponse constants and leaves the other members empty or null, so Error has to be
 * read first. The Utils helpers behind the two encoding layers are also tested directly, and there
 * invalid base64 does throw.
 */
using System.Text;
using Marvoon.Game.platform;

namespace Marvoon.Game.Tests.platform;

[Collection(NoSharedStateCollection.Name)]
public sealed class SdkResponseTests
{
    /// <summary>
    /// The root must be an object without duplicate names or unpaired surrogates, in keys as well
    /// as values. A literal null has its own error. Numbers overflow at any depth:
    /// 9223372036854775807 still fits 64 bits, while 99999999999999999999 and 1e400 fit neither a
    /// 64-bit integer nor a double.
    /// </summary>
    [Theory]
    [InlineData("{\"responseCmd\":\"login_success\",\"userId\":12}", null)]
    [InlineData("{\"cmd\":\"x\",\"n\":[1,2.5,-3e2,{\"deep\":9223372036854775807}]}", null)]
    [InlineData("{\"responseCmd\":\"x\"", SdkResponse.FormatError)]
    [InlineData("not json at all", SdkResponse.FormatError)]
    [InlineData("[1,2,3]", SdkResponse.FormatError)]
    [InlineData("{\"a\":1,\"a\":2}", SdkResponse.FormatError)]
    [InlineData("{\"userName\":\"a\\ud800b\"}", SdkResponse.FormatError)]
    [InlineData("{\"list\":[\"\\udc00\"]}", SdkResponse.FormatError)]
    [InlineData("{\"x\\udc00\":1}", SdkResponse.FormatError)]
    [InlineData("null", SdkResponse.NullError)]
    [InlineData("{\"userId\":99999999999999999999}", SdkResponse.OverflowError)]
    [InlineData("{\"nested\":{\"list\":[1e400]}}", SdkResponse.OverflowError)]
    public void Decodes_the_native_encoding_or_names_the_failure(string json, string? error)
    {
        var response = SdkResponse.Decode(FakeNativePlatform.Encode(json));

        Assert.Equal(error, response.Error);
        if (error is null)
        {
            // Text is compared with the input as written, so a number such as -3e2 has to keep its
            // spelling.
            Assert.Equal(json, response.Text);
            Assert.NotEmpty(response.Map);
        }
        else
        {
            Assert.Equal("", response.Text);
            Assert.Empty(response.Map);
            Assert.Null(response.Command);
        }
    }

    [Fact]
    public void Reads_a_response_as_the_native_side_encodes_it()
    {
        // {"responseCmd":"login_success","userName":"玩家 a+b","userId":12}, URL-encoded as a Java
        // URL encoder does (space as '+', '+' as "%2B", UTF-8 escapes), then base64.
        const string encoded = "JTdCJTIycmVzcG9uc2VDbWQlMjIlM0ElMjJsb2dpbl9zdWNjZXNzJTIyJTJDJTIydXNlck5hbWUlMjIlM0ElMjIl"
            + "RTclOEUlQTklRTUlQUUlQjYrYSUyQmIlMjIlMkMlMjJ1c2VySWQlMjIlM0ExMiU3RA==";

        // The literal does not come from FakeNativePlatform.Encode, so a mistake shared by that
        // helper and the decoder would still show here.
        var response = SdkResponse.Decode(encoded);

        Assert.Null(response.Error);
        Assert.Equal("{\"responseCmd\":\"login_success\",\"userName\":\"玩家 a+b\",\"userId\":12}", response.Text);
        Assert.Equal("login_success", response.CommandText);
    }

    [Theory]
    [InlineData("%%%not base64%%%")]
    [InlineData("eyJh")]
    [InlineData("")]
    public void Text_that_is_not_base64_is_a_format_error(string encoded)
    {
        // Bad input comes back as an Error value, whereas Utils.base64Decode throws for "*".
        Assert.Equal(SdkResponse.FormatError, SdkResponse.Decode(encoded).Error);
    }

    /// <summary>
    /// An empty responseCmd counts as missing and lets cmd through; with neither present the
    /// command is null, not empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"responseCmd\":\"a\",\"cmd\":\"b\"}", "a")]
    [InlineData("{\"responseCmd\":\"\",\"cmd\":\"b\"}", "b")]
    [InlineData("{\"cmd\":\"b\"}", "b")]
    [InlineData("{\"other\":1}", null)]
    public void The_response_command_falls_back_to_cmd(string json, string? command)
    {
        Assert.Equal(command, SdkResponse.Decode(FakeNativePlatform.Encode(json)).CommandText);
    }

    [Fact]
    public void Url_encoding_round_trips_spaces_plus_signs_and_non_ascii_text()
    {
        const string text = "{\"userName\":\"玩家 a+b=c&d%\"}";
        var encoded = Utils.utf8Encode(text);
        Assert.DoesNotContain(" ", encoded);
        Assert.Equal(text, Utils.utf8Decode(encoded));
        Assert.Equal(text, Utils.utf8Decode(Utils.base64Decode("", Utils.base64Encode("utf-8", encoded))));
    }

    [Fact]
    public void Base64_with_an_unknown_encoding_returns_the_input_and_invalid_base64_raises()
    {
        // An unknown encoding name raises nothing: the caller gets "abc" back instead of "YWJj".
        Assert.Equal("abc", Utils.base64Encode("no-such-encoding", "abc"));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("abc")), Utils.base64Encode("", "abc"));
        Assert.Throws<FormatException>(() => Utils.base64Decode("utf-8", "*"));
    }
}
