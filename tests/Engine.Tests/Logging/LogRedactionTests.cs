/*
 * Pins how access_token parameters are cut out of text on its way to the log. StripAccessToken
 * takes one address, RedactAccessTokens finds addresses inside free text, and Logger is checked
 * end to end through a memory sink. Other parameters, the fragment and the surrounding words must
 * come through unchanged.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogRedactionTests
{
    /// <summary>
    /// The separators have to be mended as well. When the token comes first, the next parameter
    /// takes over the question mark; when it stands alone, the question mark goes too, so
    /// "x?access_token=ab12#part" becomes "x#part". An empty value or a missing equals sign still
    /// counts as the parameter, while my_access_token and access_tokens are other names.
    /// </summary>
    [Theory]
    [InlineData("https://h/api/apps/x?access_token=ab12&app_version=1", "https://h/api/apps/x?app_version=1")]
    [InlineData("https://h/api/apps/x?a=1&access_token=ab12&b=2", "https://h/api/apps/x?a=1&b=2")]
    [InlineData("https://h/api/apps/x?app_version=1&access_token=ab12", "https://h/api/apps/x?app_version=1")]
    [InlineData("https://h/api/apps/x?access_token=ab12", "https://h/api/apps/x")]
    [InlineData("https://h/api/apps/x?app_version=1", "https://h/api/apps/x?app_version=1")]
    [InlineData("https://h/api/apps/x", "https://h/api/apps/x")]
    [InlineData("https://h/x?access_token=ab12#part", "https://h/x#part")]
    [InlineData("https://h/x?a=1&access_token=ab12#part", "https://h/x?a=1#part")]
    [InlineData("https://h/x?access_token=&a=1", "https://h/x?a=1")]
    [InlineData("https://h/x?access_token&a=1", "https://h/x?a=1")]
    [InlineData("https://h/x?access_token=a&b=2&access_token=c", "https://h/x?b=2")]
    [InlineData("https://h/x?my_access_token=a&access_tokens=b", "https://h/x?my_access_token=a&access_tokens=b")]
    [InlineData("", "")]
    public void StripAccessToken_removes_only_the_token_parameter(string address, string expected)
    {
        Assert.Equal(expected, LogRedaction.StripAccessToken(address));
    }

    /// <summary>
    /// Inside a text the value must end at a space, a quote, an ampersand or a hash, or the words
    /// after the address would be lost. The bare name in a sentence has no question mark or
    /// ampersand before it and stays.
    /// </summary>
    [Theory]
    [InlineData("GET https://h/x?access_token=ab12&v=1 failed", "GET https://h/x?v=1 failed")]
    [InlineData("GET https://h/x?a=1&access_token=ab12&v=1 failed", "GET https://h/x?a=1&v=1 failed")]
    [InlineData("GET https://h/x?a=1&access_token=ab12 failed", "GET https://h/x?a=1 failed")]
    [InlineData("GET https://h/x?access_token=ab12 failed", "GET https://h/x failed")]
    [InlineData("https://h/x?access_token=ab12", "https://h/x")]
    [InlineData("GET https://h/x?a=1 failed", "GET https://h/x?a=1 failed")]
    [InlineData("no address at all", "no address at all")]
    [InlineData("the access_token parameter is missing", "the access_token parameter is missing")]
    [InlineData("opening \"https://h/x?a=1&access_token=ab12\" now", "opening \"https://h/x?a=1\" now")]
    [InlineData("https://h/x?access_token=ab12#part", "https://h/x#part")]
    [InlineData(
        "from https://a/x?access_token=one&v=1 to https://b/y?v=2&access_token=two",
        "from https://a/x?v=1 to https://b/y?v=2")]
    public void RedactAccessTokens_strips_every_address_inside_a_text(string text, string expected)
    {
        Assert.Equal(expected, LogRedaction.RedactAccessTokens(text));
    }

    [Fact]
    public void The_logger_never_passes_a_token_to_its_sinks()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);

        // The caller passes the raw address; the logger does the cutting before the sink sees the
        // message.
        log.Warning("Download of https://h/x?access_token=ab12&v=1 failed");

        Assert.Equal("Download of https://h/x?v=1 failed", Assert.Single(sink.Messages));
    }

    /// <summary>
    /// Two tokens in a row share one ampersand, so a match that uses it up for the first must not
    /// miss the second.
    /// </summary>
    [Theory]
    [InlineData("GET https://h/x?access_token=one&access_token=two failed", "GET https://h/x failed")]
    [InlineData("GET https://h/x?a=1&access_token=one&access_token=two failed", "GET https://h/x?a=1 failed")]
    public void RedactAccessTokens_strips_adjacent_tokens(string text, string expected)
    {
        Assert.Equal(expected, LogRedaction.RedactAccessTokens(text));
    }

    /// <summary>
    /// A match on the leading characters alone would damage these longer names.
    /// </summary>
    [Theory]
    [InlineData("GET https://h/x?access_tokens=1 failed", "GET https://h/x?access_tokens=1 failed")]
    [InlineData("GET https://h/x?a=1&access_token_hint=2 failed", "GET https://h/x?a=1&access_token_hint=2 failed")]
    public void RedactAccessTokens_leaves_parameters_that_only_start_with_the_name(string text, string expected)
    {
        Assert.Equal(expected, LogRedaction.RedactAccessTokens(text));
    }
}
