namespace ContentServer.Dashboard;

/// <summary>Finished downloads of one project on one UTC day from one operating-system family.</summary>
public sealed record DownloadCount(string Day, int ProjectId, string OsFamily, long Count);
