using System.Net.Sockets;
using System.Text;

namespace Integration.Tests.Support;

/// <summary>
/// Sends a request exactly as written. HttpClient tidies "." and ".." out of addresses before
/// sending and always sends a body that matches its headers, so path tricks and broken bodies must
/// go over a bare socket.
/// </summary>
internal static class RawHttp
{
    public static async Task<int> StatusOfGetAsync(string baseAddress, string target) =>
        (await SendAsync(baseAddress, "GET", target)).Status;

    /// <summary>
    /// Writes the request line, the Host header, <paramref name="headers"/> (each ending in CRLF) and the
    /// body. The status and the body text of the answer, read until the server closes; -1 when it closed
    /// without one. With <paramref name="hangUp"/> the sending side closes after the body, as a client
    /// that breaks off does (the server has nobody left to answer then, and may reset the connection).
    /// </summary>
    public static async Task<(int Status, string Body)> SendAsync(string baseAddress, string method, string target, string headers = "", byte[]? body = null, bool hangUp = false)
    {
        var uri = new Uri(baseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        var head = $"{method} {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n{headers}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body is not null)
        {
            await stream.WriteAsync(body);
        }

        if (hangUp)
        {
            client.Client.Shutdown(SocketShutdown.Send);
        }

        using var reader = new StreamReader(stream, Encoding.UTF8);
        string answer;
        try
        {
            answer = await reader.ReadToEndAsync();
        }
        catch (IOException) when (hangUp)
        {
            // A server may reset a connection whose client broke off mid-request instead of closing it:
            // either way it closed without an answer.
            return (-1, string.Empty);
        }

        // "HTTP/1.1 404 Not Found"
        var statusLine = answer.Split("\r\n", 2)[0];
        var parts = statusLine.Split(' ');
        var status = parts.Length > 1 && int.TryParse(parts[1], out var code) ? code : -1;
        var bodyStart = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (bodyStart < 0)
        {
            return (status, string.Empty);
        }

        var answerHead = answer[..bodyStart];
        var rest = answer[(bodyStart + 4)..];
        return (status, answerHead.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase) ? Unchunk(rest) : rest);
    }

    /// <summary>The body of a chunked answer; these answers are text, so lengths count characters of ASCII bodies.</summary>
    private static string Unchunk(string chunked)
    {
        var body = new StringBuilder();
        var at = 0;
        while (true)
        {
            var lineEnd = chunked.IndexOf("\r\n", at, StringComparison.Ordinal);
            if (lineEnd < 0 || !int.TryParse(chunked[at..lineEnd].Split(';')[0], System.Globalization.NumberStyles.HexNumber, null, out var size) || size == 0)
            {
                return body.ToString();
            }

            var start = lineEnd + 2;
            body.Append(chunked, start, Math.Min(size, chunked.Length - start));
            at = start + size + 2;
        }
    }
}
