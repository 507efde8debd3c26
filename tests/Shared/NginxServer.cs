using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tests.Shared;

/// <summary>
/// Debian's nginx as a child process of the test, on 127.0.0.1 and a free port, with its whole
/// configuration, pid, logs and temporary files in a folder of its own. The server blocks come from the
/// configurations shipped in <c>scripts/nginx/</c>, with their addresses and paths filled in.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    /// <summary>Stands for nginx's own folder in the server blocks given to <see cref="Start"/>, such as for the paths of logs.</summary>
    public const string FolderMark = "@NGINX_FOLDER@";

    private readonly Process m_Process;

    private NginxServer(Process process, string folder, int port)
    {
        m_Process = process;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port;

    /// <summary>What nginx wrote to its access log (the folder's <c>access.log</c>), when the server block logs there.</summary>
    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <summary>Every log nginx wrote in its folder (the main error log and any a server block names there), by file name.</summary>
    public IReadOnlyDictionary<string, string> Logs() =>
        Directory.GetFiles(Folder, "*.log").ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    /// <summary>
    /// The text of <c>scripts/nginx/NAME</c> with each (old, new) replacement made; a text that is not in
    /// the file fails the test, so a changed configuration cannot slip past its tests unchanged.
    /// </summary>
    public static string Shipped(string name, params (string Old, string New)[] replacements)
    {
        var path = Path.Combine(RepositoryRoot.Path, "scripts", "nginx", name);
        var text = File.ReadAllText(path);
        foreach (var (old, replacement) in replacements)
        {
            if (!text.Contains(old, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"{path} no longer holds \"{old}\".");
            }

            text = text.Replace(old, replacement, StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>A free port on 127.0.0.1: bound a moment ago and released.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Starts nginx with <paramref name="serverBlocks"/> inside its http block; it listens on <paramref name="port"/>.</summary>
    public static NginxServer Start(string serverBlocks, int port, int workers = 2)
    {
        if (!File.Exists(Binary))
        {
            throw new InvalidOperationException($"nginx is not installed ({Binary}); the Debian package nginx is in scripts/debian-packages.txt.");
        }

        var folder = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        // Run as root, nginx would hand its workers to "nobody", who cannot read the tests' temporary
        // folders; these workers stay the user the test runs as.
        var user = Environment.UserName == "root" ? "user root;" : string.Empty;
        var config = $$"""
            {{user}}
            worker_processes {{workers}};
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                include /etc/nginx/mime.types;
                default_type application/octet-stream;
                access_log off;
                sendfile on;
                keepalive_requests 100000;
                client_body_temp_path {{folder}}/client_body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
            {{serverBlocks.Replace(FolderMark, folder, StringComparison.Ordinal)}}
            }
            """;
        var configPath = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(configPath, config);

        var start = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", folder, "-c", configPath, "-e", Path.Combine(folder, "error.log"), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var server = new NginxServer(process, folder, port);
        var clock = Stopwatch.StartNew();
        while (!server.Accepts())
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                var log = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : string.Empty;
                server.Dispose();
                throw new InvalidOperationException($"nginx did not start on port {port}: {log}");
            }

            Thread.Sleep(20);
        }

        return server;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit();
        }

        m_Process.Dispose();

        // The workers may hold the log a moment after the master is gone.
        for (var attempt = 0; attempt < 20 && Directory.Exists(Folder); attempt++)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
