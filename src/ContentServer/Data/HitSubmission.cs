namespace ContentServer.Data;

/// <summary>The fields of one project hit as the client sent them; missing text fields are null.</summary>
internal sealed record HitSubmission(
    int ProjectId,
    string? Platform,
    string? Version,
    string? OsFamily,
    string? Os,
    string? DeviceId);
