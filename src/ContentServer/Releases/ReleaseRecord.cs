namespace ContentServer.Releases;

/// <summary>A release the server keeps: one app's built site, named by the hash of its archive.</summary>
/// <param name="Id">The first 16 hexadecimal characters of the archive's SHA-256; also its folder's name.</param>
/// <param name="App">The identifier of the one app the release holds.</param>
/// <param name="UploadedAt">When it was first uploaded, as UTC ISO 8601 text.</param>
public sealed record ReleaseRecord(string Id, string App, int AppId, string UploadedAt, long ArchiveBytes, int Files);
