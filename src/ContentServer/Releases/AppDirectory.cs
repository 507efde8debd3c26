using ContentServer.Hosting;
using ContentServer.Site;

namespace ContentServer.Releases;

/// <summary>
/// The apps the server answers for: each app's current release where it has one, otherwise its entry
/// in the site's own <c>server.json</c>. A release's documents name a storage address of that release,
/// so a device that read release A's project list goes on fetching A's manifest and bundles even after
/// B has become current: what it sees is A or B, never a mix.
/// </summary>
internal sealed class AppDirectory
{
    private readonly SiteCatalogue m_Catalogue;
    private readonly ReleaseLibrary m_Releases;
    private readonly ServerAddress m_Address;
    private volatile ServedApps? m_Served;

    public AppDirectory(SiteCatalogue catalogue, ReleaseLibrary releases, ServerAddress address)
    {
        m_Catalogue = catalogue;
        m_Releases = releases;
        m_Address = address;
    }

    /// <summary>
    /// The apps served now. Worked out again only when the pointer snapshot, the site's app list or the
    /// server's addresses are other ones than last time: each request would otherwise look at every release.
    /// </summary>
    public IReadOnlyList<ServedApp> Apps
    {
        get
        {
            var current = m_Releases.Current();
            var site = m_Catalogue.Apps;
            var storage = m_Address.StorageAddress;
            var authority = m_Address.Authority;
            var known = m_Served;
            if (known is not null && ReferenceEquals(known.Current, current) && ReferenceEquals(known.Site, site)
                && known.StorageAddress == storage && known.Authority == authority
                && known.Apps.All(a => a.ReleaseId is null || Directory.Exists(a.Root)))
            {
                return known.Apps;
            }

            // NOTE: a snapshot may name a release another node has removed since it switched away from it;
            // the store's own pointer names one whose folder is in place.
            // Tried a few times: under constant publishing the release read may itself be removed a moment later.
            for (var attempt = 0; attempt < 3 && current.Values.Any(id => m_Releases.RootOf(id) is null); attempt++)
            {
                current = m_Releases.CurrentAfterMiss();
            }

            var served = new List<ServedApp>();
            var released = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (identifier, id) in current.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                if (m_Releases.AppOf(id) is { } app && m_Releases.RootOf(id) is { } root)
                {
                    served.Add(new ServedApp(app, root, m_Address.ReleaseStorageAddress(id), id));
                    released.Add(identifier);
                }
            }

            foreach (var app in site.Where(a => !released.Contains(a.Identifier)))
            {
                served.Add(new ServedApp(app, m_Catalogue.SiteDirectory, storage, null));
            }

            m_Served = new ServedApps(current, site, storage, authority, served);
            return served;
        }
    }

    public string SiteDirectory => m_Catalogue.SiteDirectory;

    /// <summary>The folder of a kept release, or null.</summary>
    public string? ReleaseRoot(string id) => m_Releases.RootOf(id);

    public ServedApp? FindByIdentifier(string identifier) => Apps.FirstOrDefault(a => a.App.Identifier == identifier);

    public ServedApp? FindById(int id) => Apps.FirstOrDefault(a => a.App.Id == id);

    /// <summary>
    /// Where a file addressed from the server's root (trailers) is looked for: the current releases,
    /// the site's own storage, then the older releases, newest first, so a device still on an older
    /// release keeps finding what that release had.
    /// </summary>
    public IEnumerable<string> StorageRootsForRootPaths()
    {
        var current = m_Releases.Current().Values.ToHashSet(StringComparer.Ordinal);
        foreach (var id in current)
        {
            if (m_Releases.RootOf(id) is { } root)
            {
                yield return root;
            }
        }

        yield return m_Catalogue.SiteDirectory;
        foreach (var id in m_Releases.KeptIds().Where(id => !current.Contains(id)))
        {
            if (m_Releases.RootOf(id) is { } root)
            {
                yield return root;
            }
        }
    }

    private sealed record ServedApps(IReadOnlyDictionary<string, string> Current, IReadOnlyList<SiteApp> Site, string StorageAddress, string Authority, IReadOnlyList<ServedApp> Apps);
}
