using System.Text.Json.Serialization;

namespace ContentServer.Site;

/// <summary>One app of <c>server.json</c>: its identifier, numeric id and the documents served for it, by version.</summary>
internal sealed record SiteApp
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = string.Empty;

    [JsonPropertyName("id")]
    public int Id { get; init; }

    /// <summary>Path of the app-info document, relative to the site folder.</summary>
    [JsonPropertyName("appInfo")]
    public string AppInfo { get; init; } = string.Empty;

    /// <summary>Project-list document per app version.</summary>
    [JsonPropertyName("projects")]
    public IReadOnlyDictionary<string, string> Projects { get; init; } = new Dictionary<string, string>();

    /// <summary>Project-list document per app version for clients that ask for debug content.</summary>
    [JsonPropertyName("debugProjects")]
    public IReadOnlyDictionary<string, string> DebugProjects { get; init; } = new Dictionary<string, string>();
}
