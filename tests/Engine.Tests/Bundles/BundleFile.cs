using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>
/// Builds bundle archives for tests with the zip library directly, so a test can write exactly the
/// archive it needs, broken ones included.
/// </summary>
internal sealed class BundleFile
{
    private readonly List<(string Entry, byte[] Bytes)> m_Entries = [];
    private readonly List<string> m_IndexAssets = [];
    private string? m_Index;
    private bool m_WithoutIndex;

    public BundleFile(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>A scene, a data asset, a template or a text: an index line and an entry.</summary>
    public BundleFile Add(string kind, string name, string text, string? entry = null) =>
        Add(kind, name, Encoding.UTF8.GetBytes(text), entry);

    public BundleFile Add(string kind, string name, byte[] bytes, string? entry = null)
    {
        entry ??= kind + "/" + name;
        m_IndexAssets.Add($$"""{"name": "{{name}}", "kind": "{{kind}}", "entry": "{{entry}}"}""");
        m_Entries.Add((entry, bytes));
        return this;
    }

    public BundleFile Scene(string name, string json) => Add("scene", name, json, $"scenes/{name}.scene.json");

    /// <summary>An index line whose entry the archive does not hold.</summary>
    public BundleFile IndexOnly(string kind, string name, string entry)
    {
        m_IndexAssets.Add($$"""{"name": "{{name}}", "kind": "{{kind}}", "entry": "{{entry}}"}""");
        return this;
    }

    /// <summary>An entry the index does not mention.</summary>
    public BundleFile Entry(string entry, string text)
    {
        m_Entries.Add((entry, Encoding.UTF8.GetBytes(text)));
        return this;
    }

    /// <summary>Replaces the generated index text; null leaves the index out of the archive.</summary>
    public BundleFile WithIndex(string? json)
    {
        m_Index = json;
        m_WithoutIndex = json is null;
        return this;
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (!m_WithoutIndex)
            {
                var index = m_Index ?? $$"""{"name": "{{Name}}", "assets": [{{string.Join(", ", m_IndexAssets)}}]}""";
                Write(zip, "bundle.json", Encoding.UTF8.GetBytes(index));
            }

            foreach (var (entry, bytes) in m_Entries)
            {
                Write(zip, entry, bytes);
            }
        }

        return buffer.ToArray();
    }

    public string WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToBytes());
        return path;
    }

    private static void Write(ZipArchive zip, string entry, byte[] bytes)
    {
        using var stream = zip.CreateEntry(entry).Open();
        stream.Write(bytes);
    }
}
