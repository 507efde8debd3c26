using System.Text.Json;
using Engine.Logging;

namespace ContentServer.Site;

/// <summary>
/// The apps of <c>server.json</c>. The file is read again when it changes, so the content tool can
/// publish while the server runs; a broken rewrite keeps the last good list.
/// </summary>
internal sealed class SiteCatalogue
{
    public const string ManifestName = "server.json";

    private readonly object m_Gate = new();
    private readonly string m_ManifestPath;
    private readonly Logger m_Log;

    /// <summary>The list and the stamp of the file it was read for; replaced whole, so readers need no lock.</summary>
    private volatile Loaded m_Loaded = new((DateTime.MinValue, -2L), []);

    public SiteCatalogue(string siteDirectory, Logger log)
    {
        SiteDirectory = Path.GetFullPath(siteDirectory);
        m_ManifestPath = Path.Combine(SiteDirectory, ManifestName);
        m_Log = log;

        // A broken manifest at start is the operator's mistake to see at once, not a warning.
        Refresh(throwOnError: true);
    }

    public string SiteDirectory { get; }

    public IReadOnlyList<SiteApp> Apps => Refresh(throwOnError: false);

    public SiteApp? FindByIdentifier(string identifier) => Apps.FirstOrDefault(a => a.Identifier == identifier);

    public SiteApp? FindById(int id) => Apps.FirstOrDefault(a => a.Id == id);

    private IReadOnlyList<SiteApp> Refresh(bool throwOnError)
    {
        var info = new FileInfo(m_ManifestPath);
        var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
        var loaded = m_Loaded;
        if (stamp == loaded.Stamp)
        {
            return loaded.Apps;
        }

        // Only a changed file takes the lock, so one request reads it while the others wait for its list.
        lock (m_Gate)
        {
            loaded = m_Loaded;
            if (stamp == loaded.Stamp)
            {
                return loaded.Apps;
            }

            try
            {
                loaded = new Loaded(stamp, info.Exists ? Read(m_ManifestPath) : []);
            }
            catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException)
            {
                var message = $"{m_ManifestPath} cannot be read: {ex.Message}";
                if (throwOnError)
                {
                    throw new InvalidDataException(message, ex);
                }

                m_Log.Warning(message + " The previous app list stays in use.");
                loaded = loaded with { Stamp = stamp };
            }

            m_Loaded = loaded;
            return loaded.Apps;
        }
    }

    private static IReadOnlyList<SiteApp> Read(string path)
    {
        using var stream = File.OpenRead(path);
        var manifest = JsonSerializer.Deserialize<SiteManifest>(stream)
            ?? throw new InvalidDataException("the file holds null.");
        return manifest.Apps ?? throw new InvalidDataException("there is no \"apps\" list.");
    }

    private sealed record Loaded((DateTime WrittenAt, long Length) Stamp, IReadOnlyList<SiteApp> Apps);
}
