/*
 * Probes the limits of the analytics events route. A batch that is too large, holds too much text,
 * or breaks JSON, UTF-8 or chunk framing must get a 4xx with a short reason and leave no row,
 * while a batch exactly at the limits is stored whole. Batch builds the bodies that HttpClient can
 * send; RawBodies holds headers and bodies for RawHttp, where the framing itself is under test.
 */
using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class AnalyticsLimitTests
{
    private const string JsonType = "Content-Type: application/json\r\n";
    /// <summary>
    /// Has to agree with the limit the server applies: 1000 events are stored and 1001 get a 413.
    /// </summary>
    private const int AnalyticsEventLimit = 1000;

    public static TheoryData<string, int> OversizedOrBrokenBatches() => new()
    {
        { "a-thousand-and-one-events", 413 },
        { "parameter-of-257-characters", 400 },
        { "device-of-257-characters", 400 },
        { "nested-ten-thousand-deep", 400 },
        { "invalid-utf8", 400 },
        { "lone-surrogate", 400 },
    };

    [Theory]
    [MemberData(nameof(OversizedOrBrokenBatches))]
    public async Task an_oversized_or_broken_batch_gets_a_short_reason_and_stores_nothing(string batch, int status)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.PostAsync(server.Api("/analytics/events"), Batch(batch));
        var reason = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // An empty answer fails the lower bound, and a long error page or stack trace fails the
        // upper one.
        Assert.InRange(reason.Length, 10, 200);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains("unhandled", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    /// <summary>
    /// The first row declares 5 MiB but sends nothing, so the 413 must come from the header alone.
    /// The second gives no length and pads one valid event with spaces to 1088 * 1024 = 1,114,112
    /// characters, so only its size can be at fault. In the third, "zz" is not a hexadecimal chunk
    /// size.
    /// </summary>
    public static TheoryData<string, string, int> RawBodies() => new()
    {
        { JsonType + "Content-Length: 5242880\r\n", string.Empty, 413 },
        { JsonType + "Transfer-Encoding: chunked\r\n", Chunked(Events(1, new string('p', 200)).PadRight((1024 + 64) * 1024)), 413 },
        { JsonType + "Transfer-Encoding: chunked\r\n", "zz\r\n{}\r\n0\r\n\r\n", 400 },
    };

    [Theory]
    [MemberData(nameof(RawBodies))]
    public async Task a_body_over_the_limit_or_badly_framed_is_refused_with_a_reason(string headers, string body, int status)
    {
        await using var server = await LiveServer.StartAsync();

        var answer = await RawHttp.SendAsync(server.Host.BaseAddress, "POST", "/api/analytics/events?access_token=" + server.Token, headers, Encoding.ASCII.GetBytes(body));

        Assert.Equal(status, answer.Status);
        Assert.InRange(answer.Body.Length, 10, 200);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains("unhandled", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    [Fact]
    public async Task a_batch_at_the_limits_is_stored_whole()
    {
        await using var server = await LiveServer.StartAsync();
        // "é" takes two bytes in UTF-8, so 256 of them are 512 bytes; storing them shows that the
        // text limit counts characters, not bytes. The whole body is about 597,000 bytes.
        var parameter = new string('é', 256);

        var response = await server.Client.PostAsync(server.Api("/analytics/events"), new StringContent(Events(AnalyticsEventLimit, parameter), Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(AnalyticsEventLimit, server.Host.Database.CountAnalyticsEvents());
        Assert.All(server.Host.Database.RecentAnalyticsEvents(5), e => Assert.Equal(parameter, e.Parameter));
    }

    private static HttpContent Batch(string kind)
    {
        var json = kind switch
        {
            "a-thousand-and-one-events" => Events(AnalyticsEventLimit + 1, "p"),
            "parameter-of-257-characters" => Events(1, new string('p', 257)),
            "device-of-257-characters" => Events(1, "p").Replace("\"device\": \"d\"", "\"device\": \"" + new string('d', 257) + "\""),
            "nested-ten-thousand-deep" => "{\"events\": [" + new string('[', 10_000) + new string(']', 10_000) + "]}",
            "lone-surrogate" => "{\"events\": [{\"kind\": \"event\", \"name\": \"\\ud800\"}]}",
            _ => null,
        };
        if (json is null)
        {
            // "name" holds the bytes FF FE, which no UTF-8 text has.
            var bytes = Encoding.UTF8.GetBytes("{\"events\": [{\"kind\": \"event\", \"name\": \"\u0001\u0002\"}]}");
            // U+0001 and U+0002 encode to one byte each and occur nowhere else in the text, so the
            // search finds the right place and both can be overwritten without moving anything.
            var at = Array.IndexOf(bytes, (byte)1);
            bytes[at] = 0xFF;
            bytes[at + 1] = 0xFE;
            var content = new ByteArrayContent(bytes);
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            return content;
        }

        return new StringContent(json, Encoding.UTF8, "application/json");
    }

    /// <summary>
    /// The parameter goes into the JSON unescaped, so it must hold no quote, backslash or control
    /// character.
    /// </summary>
    private static string Events(int count, string parameter) =>
        "{\"events\": [" + string.Join(", ", Enumerable.Repeat($"{{\"kind\": \"event\", \"name\": \"open\", \"parameter\": \"{parameter}\", \"timestamp\": \"t\", \"device\": \"d\"}}", count)) + "]}";

    /// <summary>
    /// Writes one chunk and the closing zero chunk: "{}" becomes "2\r\n{}\r\n0\r\n\r\n". The size
    /// counts characters, which equals bytes only for ASCII text.
    /// </summary>
    private static string Chunked(string text) => $"{text.Length:x}\r\n{text}\r\n0\r\n\r\n";
}
