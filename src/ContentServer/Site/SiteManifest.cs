using System.Text.Json.Serialization;

namespace ContentServer.Site;

/// <summary>The text form of <c>server.json</c>.</summary>
internal sealed record SiteManifest
{
    [JsonPropertyName("apps")]
    public IReadOnlyList<SiteApp>? Apps { get; init; }
}
