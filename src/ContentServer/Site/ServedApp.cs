namespace ContentServer.Site;

/// <summary>
/// An app as one request sees it: its entry, the folder its documents are read from and the storage
/// address they name. A request resolves this once, so all it reads comes from one release.
/// </summary>
/// <param name="ReleaseId">The release it comes from; null for an app of the site's own <c>server.json</c>.</param>
internal sealed record ServedApp(SiteApp App, string Root, string StorageAddress, string? ReleaseId);
