using System.Net.Sockets;
using System.Text;

namespace Integration.Tests.Support;

/// <summary>
/// Sends a request line exactly as written. HttpClient tidies "." and ".." out of addresses before
/// sending, so path tricks must go over a bare socket.
/// </summary>
internal static class RawHttp
{
    public static async Task<int> StatusOfGetAsync(string baseAddress, string target)
    {
        var uri = new Uri(baseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? string.Empty;

        // "HTTP/1.1 404 Not Found"
        var parts = statusLine.Split(' ');
        return parts.Length > 1 && int.TryParse(parts[1], out var status) ? status : -1;
    }
}
