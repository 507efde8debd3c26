using System.Text.Json;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// The list of bundles of one build, in the manifest bundle's asset "assetbundlemanifest":
/// <c>{"bundles": [{"name", "hash", "dependencies": [...]}]}</c>. Lists come back in manifest order;
/// unknown names give empty lists and the all-zero hash.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string AssetName = "assetbundlemanifest";

    private readonly BundleManifestEntry[] m_Bundles;
    private readonly Dictionary<string, int> m_Order = new(StringComparer.Ordinal);

    /// <exception cref="ContentException">A name is not a plain name or is listed twice, or a dependency names no listed bundle.</exception>
    public BundleManifest(IEnumerable<BundleManifestEntry> bundles)
    {
        Name = AssetName;
        m_Bundles = bundles.ToArray();
        foreach (var bundle in m_Bundles)
        {
            if (!BundlePaths.IsSafeName(bundle.Name))
            {
                throw new ContentException($"the manifest lists \"{bundle.Name}\", which is not a plain bundle name");
            }

            if (!m_Order.TryAdd(bundle.Name, m_Order.Count))
            {
                throw new ContentException($"the manifest lists bundle \"{bundle.Name}\" twice");
            }
        }

        foreach (var bundle in m_Bundles)
        {
            var missing = bundle.Dependencies.FirstOrDefault(d => !m_Order.ContainsKey(d));
            if (missing is not null)
            {
                throw new ContentException($"bundle \"{bundle.Name}\" depends on \"{missing}\", which the manifest does not list");
            }
        }
    }

    public IReadOnlyList<BundleManifestEntry> Bundles => m_Bundles;

    /// <exception cref="ContentException">The text is not a manifest document.</exception>
    public static BundleManifest Parse(ReadOnlyMemory<byte> json)
    {
        using var document = BundleJson.Parse(json, "the manifest");
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("the manifest must be a JSON object with a \"bundles\" array");
        }

        var entries = new List<BundleManifestEntry>();
        foreach (var item in list.EnumerateArray())
        {
            var position = entries.Count + 1;
            var name = item.ValueKind == JsonValueKind.Object ? BundleJson.Text(item, "name") : null;
            if (name is null)
            {
                throw new ContentException($"bundle {position} of the manifest needs a \"name\" text");
            }

            if (!Hash128.TryParse(BundleJson.Text(item, "hash"), out var hash))
            {
                throw new ContentException($"bundle \"{name}\" of the manifest needs a \"hash\" of {Hash128.TextLength} hexadecimal digits");
            }

            var dependencies = new List<string>();
            if (item.TryGetProperty("dependencies", out var names))
            {
                if (names.ValueKind != JsonValueKind.Array || names.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.String))
                {
                    throw new ContentException($"the dependencies of bundle \"{name}\" must be an array of names");
                }

                dependencies.AddRange(names.EnumerateArray().Select(n => n.GetString()!).Distinct(StringComparer.Ordinal));
            }

            entries.Add(new BundleManifestEntry(name, hash, dependencies));
        }

        return new BundleManifest(entries);
    }

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => m_Bundles.Select(b => b.Name).ToArray();

    /// <summary>The hash of the bundle's file; the all-zero hash for a name the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string name) => Find(name)?.Hash ?? Hash128.Zero;

    public string[] GetDirectDependencies(string name) => Find(name)?.Dependencies.ToArray() ?? [];

    /// <summary>
    /// Every bundle reachable through dependencies, each once, in manifest order. The bundle itself is
    /// left out even when a cycle leads back to it: it is the one being loaded.
    /// </summary>
    public string[] GetAllDependencies(string name)
    {
        if (Find(name) is null)
        {
            return [];
        }

        var reached = new HashSet<string>(StringComparer.Ordinal) { name };
        var pending = new Stack<string>([name]);
        while (pending.Count > 0)
        {
            foreach (var dependency in Find(pending.Pop())!.Dependencies)
            {
                if (reached.Add(dependency))
                {
                    pending.Push(dependency);
                }
            }
        }

        reached.Remove(name);
        return reached.OrderBy(n => m_Order[n]).ToArray();
    }

    /// <summary>The manifest as written into a manifest bundle, in the order it holds its bundles.</summary>
    public byte[] ToJson() => BundleJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteStartArray("bundles");
        foreach (var bundle in m_Bundles)
        {
            writer.WriteStartObject();
            writer.WriteString("name", bundle.Name);
            writer.WriteString("hash", bundle.Hash.ToString());
            writer.WriteStartArray("dependencies");
            foreach (var dependency in bundle.Dependencies)
            {
                writer.WriteStringValue(dependency);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    private BundleManifestEntry? Find(string name) => m_Order.TryGetValue(name, out var index) ? m_Bundles[index] : null;
}
