using System.Text.Json.Nodes;

namespace ReleaseBench;

/// <summary>One device's catalogue refresh: the project list's marker, then the manifest and a bundle from the bucket it names.</summary>
internal sealed record DevicePass(string Marker, string Manifest, string Bundle)
{
    /// <summary>Failed reads by their status (or transport error), for the summary.</summary>
    public static System.Collections.Concurrent.ConcurrentDictionary<string, int> Failures { get; } = new();

    public bool IsOneRelease => Manifest == "manifest of " + Marker && Bundle == "bundle of " + Marker;

    /// <summary>The pass, or null when any of its reads failed.</summary>
    public static async Task<DevicePass?> ReadAsync(HttpClient client, string node, string token)
    {
        var step = "project list";
        try
        {
            var list = JsonNode.Parse(await client.GetStringAsync($"{node}/api/projects/{RaceArchives.AppId}/1?access_token={token}"))!;
            step = "storage";
            var bucket = list["bucketname"]!.GetValue<string>();
            var manifest = await client.GetStringAsync($"http://{bucket}/{RaceArchives.ManifestPath}");
            var bundle = await client.GetStringAsync($"http://{bucket}/{RaceArchives.BundlePath}");
            return new DevicePass(list["name"]!.GetValue<string>(), manifest, bundle);
        }
        catch (HttpRequestException ex)
        {
            Failures.AddOrUpdate(step + " " + ex.StatusCode?.ToString() ?? ex.HttpRequestError.ToString(), 1, (_, n) => n + 1);
            return null;
        }
    }
}
