namespace ContentServer.Data;

/// <summary>A row of the <c>hits</c> table.</summary>
public sealed record StoredHit(
    long Id,
    string ReceivedAt,
    int ProjectId,
    string? Platform,
    string? Version,
    string? OsFamily,
    string? Os,
    string? DeviceId);
