/*
 * Probes the bounds of the hit form: how many keys, how long a key or value, how large a body, and
 * how well formed it must be. Form builds faulty bodies for the ordinary client, while RawBodies
 * are written straight to a socket through RawHttp. A refusal must carry a short reason, log
 * nothing as unhandled and leave the hit table empty. Two further tests check that the server
 * survives a body that breaks off and that values right at the limit are stored unchanged.
 */
using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class HitLimitTests
{
    private const string FormType = "application/x-www-form-urlencoded";
    private const string MultipartType = "multipart/form-data; boundary=xyz";

    /// <summary>
    /// Names are resolved by Form. The row for 257 characters has no arm of its own there and lands
    /// in the default one, so a misspelt name would silently test that case instead.
    /// </summary>
    public static TheoryData<string, int> OversizedOrBrokenForms() => new()
    {
        { "two-thousand-keys", 400 },
        { "long-key", 400 },
        { "field-of-257-characters", 400 },
        { "multipart-without-end", 400 },
        { "multipart-without-boundary", 400 },
        { "multipart-garbage", 400 },
    };

    [Theory]
    [MemberData(nameof(OversizedOrBrokenForms))]
    public async Task an_oversized_or_broken_form_gets_a_short_reason_and_stores_nothing(string form, int status)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.PostAsync(server.Api("/projects/hit"), Form(form));
        var reason = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // Long enough to be a real sentence, short enough to rule out an error page or a stack
        // trace.
        Assert.InRange(reason.Length, 10, 200);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains("unhandled", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, server.Host.Database.CountHits());
    }

    /// <summary>
    /// Over a bare socket: a server that refuses a body closes the connection before reading it all, and
    /// a client still sending would lose the answer.
    /// </summary>
    public static TheoryData<string, string, int> RawBodies() => new()
    {
        // Five megabytes announced and not sent: the announcement alone is refused.
        { "Content-Type: " + FormType + "\r\nContent-Length: 5242880\r\n", string.Empty, 413 },
        { "Content-Type: " + MultipartType + "\r\nContent-Length: 5242880\r\n", string.Empty, 413 },

        // No length announced: reading finds out.
        { "Content-Type: " + FormType + "\r\nTransfer-Encoding: chunked\r\n", Chunked("projectid=11&os=" + new string('a', 100_000)), 413 },
        { "Content-Type: " + FormType + "\r\nTransfer-Encoding: chunked\r\n", "zz\r\nprojectid=11\r\n0\r\n\r\n", 400 },
        { "Content-Type: " + MultipartType + "\r\nTransfer-Encoding: chunked\r\n", "12\r\n--xyz\r\nContent-Dispo\r\nq\r\n", 400 },
    };

    /// <summary>
    /// The two 400 rows break the chunk framing itself. In one, zz is no hexadecimal size. In the
    /// other, size 12 means 18 bytes but 20 follow, so the line break due after the data is
    /// missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(RawBodies))]
    public async Task a_body_over_the_limit_or_badly_framed_is_refused_with_a_reason(string headers, string body, int status)
    {
        await using var server = await LiveServer.StartAsync();

        // The token is put into the path by hand, since RawHttp sends the request line as given.
        // ASCII keeps one byte per character, which the chunk sizes rely on.
        var answer = await RawHttp.SendAsync(server.Host.BaseAddress, "POST", "/api/projects/hit?access_token=" + server.Token, headers, Encoding.ASCII.GetBytes(body));

        Assert.Equal(status, answer.Status);
        Assert.InRange(answer.Body.Length, 10, 200);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains("unhandled", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, server.Host.Database.CountHits());
    }

    [Fact]
    public async Task a_body_that_breaks_off_stores_nothing_and_the_server_goes_on()
    {
        await using var server = await LiveServer.StartAsync();

        // Announces 100 bytes, sends 12 and hangs up. The part sent would be a complete hit for
        // project 11, so a server that parsed what it had would store it.
        await RawHttp.SendAsync(server.Host.BaseAddress, "POST", "/api/projects/hit?access_token=" + server.Token,
            "Content-Type: " + FormType + "\r\nContent-Length: 100\r\n", Encoding.ASCII.GetBytes("projectid=11"), hangUp: true);
        var next = await server.Client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent([new("projectid", "12")]));

        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        // Exactly one hit, with id 12, proves both that the broken request left nothing and that
        // the next one worked.
        Assert.Equal(12, Assert.Single(server.Host.Database.RecentHits(10)).ProjectId);
    }

    [Theory]
    [InlineData("url-encoded")]
    [InlineData("multipart")]
    public async Task a_form_at_the_limits_is_stored_as_sent(string encoding)
    {
        await using var server = await LiveServer.StartAsync();
        // One é is two bytes in UTF-8 and six characters when percent-encoded, so 256 of them make
        // 512 bytes or 1536 encoded characters. The test thus holds the limit to characters of the
        // decoded value, in both encodings.
        var os = new string('é', 256);
        var fields = new[] { ("projectid", "11"), ("os", os), ("deviceid", "d") };
        HttpContent content = encoding == "multipart" ? Multipart(fields) : new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));

        var response = await server.Client.PostAsync(server.Api("/projects/hit"), content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(os, Assert.Single(server.Host.Database.RecentHits(10)).Os);
    }

    private static HttpContent Form(string kind)
    {
        // Each body but the garbage one contains a usable projectid, so the refusal must come from
        // the named fault and not from a missing id.
        return kind switch
        {
            "two-thousand-keys" => Text("projectid=11&" + string.Join('&', Enumerable.Range(0, 2000).Select(i => $"k{i}=1")), FormType),
            "long-key" => Text("projectid=11&" + new string('k', 300) + "=1", FormType),
            "multipart-without-end" => Text("--xyz\r\nContent-Disposition: form-data; name=\"projectid\"\r\n\r\n11", MultipartType),
            "multipart-without-boundary" => Text("--xyz\r\nContent-Disposition: form-data; name=\"projectid\"\r\n\r\n11\r\n--xyz--\r\n", "multipart/form-data"),
            "multipart-garbage" => Text("not a multipart body at all", MultipartType),
            _ => Text("projectid=11&os=" + new string('o', 257), FormType),
        };
    }

    private static StringContent Text(string body, string type)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets a Content-Type of its own, with a charset. It is removed first, and
        // the new one is added without validation so that it goes out exactly as written, even a
        // multipart type that lacks its boundary.
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        return content;
    }

    private static MultipartFormDataContent Multipart(IEnumerable<(string Name, string Value)> fields)
    {
        var content = new MultipartFormDataContent("xyz");
        foreach (var (name, value) in fields)
        {
            content.Add(new StringContent(value, Encoding.UTF8), name);
        }

        return content;
    }

    /// <summary>
    /// Wraps the text as one chunk plus the closing empty chunk. The size is hexadecimal and counts
    /// characters, so it is right for ASCII only: the 100,016 characters of the oversized form give
    /// 186b0.
    /// </summary>
    private static string Chunked(string text) => $"{text.Length:x}\r\n{text}\r\n0\r\n\r\n";
}
