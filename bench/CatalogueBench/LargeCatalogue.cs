using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Storage;

namespace CatalogueBench;

/// <summary>
/// Turns a copy of a prepared data directory into one whose kept project list has many projects, all in
/// production, made from the demo projects (so every tile has a kept image), for an offline start.
/// </summary>
internal static class LargeCatalogue
{
    private const string ProjectListPart = "/projects/";

    /// <summary>Copies the data directory without the demo site and returns the server address the list is kept under.</summary>
    public static string Build(string prepared, string target, int projects, Logger log)
    {
        CopyFolder(prepared, target, skip: "demo-site");
        var prefs = new PreferenceStore(Path.Combine(target, PreferenceStore.DefaultFileName), log);
        var key = KeptKeys(prefs.FilePath).FirstOrDefault(k => k.Contains(ProjectListPart, StringComparison.Ordinal) && !k.Contains("debug", StringComparison.Ordinal))
            ?? throw new BenchException("The prepared data directory keeps no project list.");
        var app = JsonNode.Parse(prefs.GetString(key))!.AsObject();
        var demo = app["projects"]!.AsArray().Select(p => p!.DeepClone()).ToArray();
        if (demo.Length == 0)
        {
            throw new BenchException("The kept project list is empty.");
        }

        var list = new JsonArray();
        for (var i = 0; i < projects; i++)
        {
            var project = demo[i % demo.Length].DeepClone().AsObject();
            project["id"] = 10_000 + i;
            project["name"] = "Project " + (i + 1).ToString(CultureInfo.InvariantCulture);
            project["status"] = "Production";
            list.Add(project);
        }

        app["projects"] = list;
        prefs.SetString(key, app.ToJsonString());
        return key[..key.IndexOf(ProjectListPart, StringComparison.Ordinal)];
    }

    private static IEnumerable<string> KeptKeys(string file)
    {
        // The store has no listing of its keys; its file holds them under "values".
        var values = JsonNode.Parse(File.ReadAllText(file))?["values"] as JsonObject
            ?? throw new BenchException("The prepared preference file has no values.");
        return values.Select(p => p.Key).ToArray();
    }

    private static void CopyFolder(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from).Where(d => Path.GetFileName(d) != skip))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)), skip);
        }
    }
}
