using System.Security.Cryptography;
using ContentServer.Hosting;

namespace BenchSupport;

/// <summary>
/// A temporary folder holding a content site with large random files in its storage, the content
/// server over it on 127.0.0.1, and a folder for downloads. Disposing it removes everything.
/// </summary>
public sealed class BenchSite : IAsyncDisposable
{
    public const int MiB = 1 << 20;
    private const int WriteChunk = 4 * MiB;

    private readonly string m_Site;
    private readonly Random m_Random = new(20240611);
    private ContentServerHost? m_Server;

    /// <param name="prefix">Starts the folder's name under the temporary directory, so a leftover says which program left it.</param>
    public BenchSite(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        m_Site = Path.Combine(Root, "site");
        Downloads = Path.Combine(Root, "downloads");
        Directory.CreateDirectory(Path.Combine(m_Site, "storage"));
        Directory.CreateDirectory(Downloads);
    }

    public string Root { get; }

    /// <summary>Where fetches write; empty it between measurements with <see cref="ClearDownloads"/>.</summary>
    public string Downloads { get; }

    /// <summary>Where a file of the site's storage lies on disk; the server answers for it at <c>/storage/NAME</c>.</summary>
    public string StoragePath(string name) => Path.Combine(m_Site, "storage", name);

    /// <summary>Writes <paramref name="mebibytes"/> MiB of random bytes to storage.</summary>
    public void AddFile(string name, int mebibytes, CancellationToken cancellation)
    {
        using var file = new FileStream(StoragePath(name), FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        WriteRandom(file, mebibytes, cancellation);
    }

    /// <summary>Writes <paramref name="mebibytes"/> MiB of random bytes to <paramref name="target"/>, a chunk at a time.</summary>
    public void WriteRandom(Stream target, int mebibytes, CancellationToken cancellation)
    {
        var chunk = new byte[WriteChunk];
        for (long written = 0; written < (long)mebibytes * MiB; written += chunk.Length)
        {
            cancellation.ThrowIfCancellationRequested();
            m_Random.NextBytes(chunk);
            target.Write(chunk);
        }
    }

    public async Task StartServerAsync()
    {
        m_Server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = m_Site,
            AccessToken = RandomNumberGenerator.GetHexString(32, lowercase: true),
            DatabasePath = Path.Combine(Root, "server.db"),
        });
    }

    public Download Download(string name) =>
        new(m_Server!.BaseAddress + "/storage/" + name, Path.Combine(Downloads, name), new FileInfo(StoragePath(name)).Length);

    public void ClearDownloads()
    {
        foreach (var file in Directory.GetFiles(Downloads))
        {
            File.Delete(file);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_Server is not null)
        {
            await m_Server.DisposeAsync();
        }

        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
