using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Integration.Tests.Support;

/// <summary>The publisher's side and the device's side of a live server with releases.</summary>
internal static class ReleaseClient
{
    /// <summary>The id the server gives an archive: the start of its SHA-256.</summary>
    public static string IdOf(byte[] archive) => Convert.ToHexStringLower(SHA256.HashData(archive))[..16];

    public static async Task<(int Status, JsonNode? Body)> PublishAsync(LiveServer server, byte[] archive, HttpClient? client = null)
    {
        var response = await (client ?? server.AdminClient).PostAsync("/admin/api/releases", ReleaseArchives.Content(archive));
        return ((int)response.StatusCode, await BodyAsync(response));
    }

    public static async Task<string> PublishOkAsync(LiveServer server, byte[] archive)
    {
        var (status, body) = await PublishAsync(server, archive);
        Assert.True(status is 200 or 201, $"{status}: {body?.ToJsonString()}");
        return body!["id"]!.GetValue<string>();
    }

    public static async Task<int> MakeCurrentAsync(LiveServer server, string id)
    {
        var response = await server.AdminClient.PostAsync($"/admin/api/releases/{id}/current", null);
        return (int)response.StatusCode;
    }

    /// <summary>Release id to whether it is current, as the server lists them.</summary>
    public static async Task<Dictionary<string, bool>> ListAsync(LiveServer server)
    {
        var list = await server.AdminClient.GetFromJsonAsync<JsonNode>("/admin/api/releases");
        return list!["releases"]!.AsArray().ToDictionary(r => r!["id"]!.GetValue<string>(), r => r!["current"]!.GetValue<bool>());
    }

    /// <summary>What a device reads after the app info: the project list, then from the bucket it names the manifest and a bundle.</summary>
    public static async Task<DevicePass> DevicePassAsync(LiveServer server, HttpClient client)
    {
        var list = JsonNode.Parse(await client.GetStringAsync(server.Api("/projects/1/1")))!;
        var bucket = list["bucketname"]!.GetValue<string>();
        var manifest = await client.GetStringAsync($"http://{bucket}/{ReleaseArchives.ManifestPath}");
        var bundle = await client.GetStringAsync($"http://{bucket}/{ReleaseArchives.BundlePath}");
        return new DevicePass(list["name"]!.GetValue<string>(), bucket, manifest, bundle);
    }

    /// <summary>
    /// Switches the app between two kept releases again and again while several devices refresh their
    /// catalogue and read its storage files; every pass the devices made.
    /// </summary>
    public static async Task<IReadOnlyCollection<DevicePass>> SwitchWhileDevicesRefreshAsync(LiveServer server, string first, string second, int devices = 8, int switches = 30)
    {
        var passes = new System.Collections.Concurrent.ConcurrentBag<DevicePass>();
        var completed = 0;
        using var stop = new CancellationTokenSource();

        var running = Enumerable.Range(0, devices).Select(_ => Task.Run(async () =>
        {
            using var client = LiveServer.NewClient();
            while (!stop.IsCancellationRequested)
            {
                passes.Add(await DevicePassAsync(server, client));
                Interlocked.Increment(ref completed);
            }
        })).ToArray();

        for (var i = 0; i < switches; i++)
        {
            Assert.Equal(200, await MakeCurrentAsync(server, i % 2 == 0 ? first : second));

            // Let every device finish passes on this release before the next switch, however fast the machine.
            var target = Volatile.Read(ref completed) + devices;
            while (Volatile.Read(ref completed) < target && !running.Any(d => d.IsFaulted))
            {
                await Task.Delay(1);
            }
        }

        stop.Cancel();
        await Task.WhenAll(running);
        return passes;
    }

    private static async Task<JsonNode?> BodyAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            return text.Length == 0 ? null : JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }
}

/// <summary>One device's reads of one catalogue refresh: the project list's marker, its bucket and the two storage files read from it.</summary>
internal sealed record DevicePass(string Marker, string Bucket, string Manifest, string Bundle)
{
    public bool IsOneRelease => Manifest == "manifest of " + Marker && Bundle == "bundle of " + Marker;
}
