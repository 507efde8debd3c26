using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentTool.Publishing;

/// <summary>
/// Talks to a content server's publishing routes with the admin token as a bearer header. The token
/// travels only in that header and only over HTTPS, or plain HTTP to this machine.
/// </summary>
internal sealed class ReleasePublisher : IDisposable
{
    public const int TokenLength = 32;

    // How long the upload waits for the server's go-ahead before sending anyway, for a server that
    // ignores "Expect: 100-continue"; one on a distant link may take more than the default second.
    private static readonly TimeSpan s_ContinueWait = TimeSpan.FromSeconds(5);

    private readonly HttpClient m_Client;
    private readonly Uri m_Server;

    public ReleasePublisher(string server, string tokenFile, TimeSpan? timeout = null)
    {
        m_Server = CheckServer(server);
        var token = ReadToken(tokenFile);
        m_Client = new HttpClient(new SocketsHttpHandler { UseProxy = !m_Server.IsLoopback, Expect100ContinueTimeout = s_ContinueWait }) { Timeout = timeout ?? TimeSpan.FromMinutes(10) };
        m_Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    /// <summary>
    /// Uploads the built site in <paramref name="siteFolder"/>; the server makes it its app's current
    /// release. <paramref name="progress"/> hears the bytes sent so far and the archive's length.
    /// </summary>
    public async Task<JsonNode> PublishAsync(string siteFolder, Action<long, long>? progress = null)
    {
        var site = Path.GetFullPath(siteFolder);
        if (!Directory.Exists(site))
        {
            throw new ContentToolException($"The site folder {site} does not exist.");
        }

        // The archive is written to a temporary file, so a site larger than memory can still be sent.
        var archive = Path.Combine(Path.GetTempPath(), $"arviewer-release-{Guid.NewGuid():N}.zip");
        try
        {
            await using (var output = new FileStream(archive, FileMode.CreateNew, FileAccess.Write))
            {
                SiteArchive.Write(site, output);
            }

            await using var input = File.OpenRead(archive);
            using var content = new ProgressContent(input, input.Length, progress ?? ((_, _) => { }));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
            content.Headers.ContentLength = input.Length;
            return await SendAsync(HttpMethod.Post, "admin/api/releases", content);
        }
        finally
        {
            File.Delete(archive);
        }
    }

    public Task<JsonNode> MakeCurrentAsync(string releaseId) =>
        SendAsync(HttpMethod.Post, $"admin/api/releases/{Uri.EscapeDataString(releaseId)}/current", null);

    public void Dispose() => m_Client.Dispose();

    private async Task<JsonNode> SendAsync(HttpMethod method, string path, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, new Uri(m_Server, path)) { Content = content };

        // NOTE: a server that refuses the token answers before reading the body and may then end the
        // connection mid-upload, which would hide its answer behind a broken send. With "Expect:
        // 100-continue" the body goes out only once the server (or the proxy before it) asked for it.
        request.Headers.ExpectContinue = content is not null;
        HttpResponseMessage response;
        try
        {
            response = await m_Client.SendAsync(request);
        }
        catch (HttpRequestException ex)
        {
            if (content is not null && await RefusesTokenAsync())
            {
                throw new ContentToolException("The server refused the admin token and ended the upload.");
            }

            throw new ContentToolException($"The server {m_Server} cannot be reached: {ex.Message}");
        }
        catch (TaskCanceledException)
        {
            throw new ContentToolException($"The server {m_Server} did not answer in time.");
        }

        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync();
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                throw new ContentToolException($"The server's answer ({(int)response.StatusCode}) was cut off: {ex.Message}");
            }

            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                var reason = RefusalReason.Of(response.StatusCode, response.ReasonPhrase, response.Content.Headers.ContentType, text);
                throw new ContentToolException(code switch
                {
                    401 => $"The server refused the admin token: {reason}",
                    >= 500 => $"The server could not handle the request ({code}): {reason}",
                    _ => $"The server refused the request ({code}): {reason}",
                });
            }

            try
            {
                return (text.Length > 0 ? JsonNode.Parse(text) : null)
                    ?? throw new ContentToolException($"The server answered {(int)response.StatusCode} without a body.");
            }
            catch (JsonException)
            {
                throw new ContentToolException($"The server answered {(int)response.StatusCode} with something other than its JSON answer; is --server the content server?");
            }
        }
    }

    /// <summary>
    /// Whether the server turns the token away, asked with a request without a body: after a broken
    /// upload, this tells a refused token apart from a lost connection.
    /// </summary>
    private async Task<bool> RefusesTokenAsync()
    {
        try
        {
            using var probe = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            using var response = await m_Client.GetAsync(new Uri(m_Server, "admin/api/releases"), probe.Token);
            return response.StatusCode == HttpStatusCode.Unauthorized;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }

    private static Uri CheckServer(string server)
    {
        if (!Uri.TryCreate(server.TrimEnd('/') + "/", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ContentToolException($"--server must be an http or https address such as https://content.example.org; \"{server}\" is not.");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new ContentToolException($"The admin token is sent only over HTTPS, or over plain HTTP to this machine; {uri.Host} needs an https address.");
        }

        return uri;
    }

    private static string ReadToken(string tokenFile)
    {
        string token;
        try
        {
            token = File.ReadAllText(tokenFile).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The admin token file cannot be read: {ex.Message}");
        }

        // NOTE: the message never repeats the file's content: a mistyped token is still a secret.
        if (token.Length != TokenLength || !token.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
        {
            throw new ContentToolException($"The admin token in {tokenFile} is not {TokenLength} lower-case hexadecimal characters.");
        }

        return token;
    }
}
