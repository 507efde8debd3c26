/*
 * Holds the list of assets a bundle contains and converts it to and from JSON. Parse checks the
 * shape of the document and collects the assets, then hands them to the public constructor, which
 * applies the name and path rules through Check. An index built in code therefore meets the same
 * rules as one read from a file, and ToJson works only on content that has passed them. Broken
 * rules surface as a ContentException whose text names the offending part.
 */
using System.Text.Json;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// The index entry of a bundle, <c>bundle.json</c>: <c>{"name": "...", "assets": [{"name", "kind", "entry"}]}</c>.
/// Asset names are unique within a bundle, and neither they nor the entries can leave the archive.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "bundle.json";

    public BundleIndex(string name, IEnumerable<BundleAsset> assets)
    {
        Name = name;
        // Copied before checking, so a lazy sequence runs once and later changes to the caller's
        // list cannot bypass Check.
        Assets = assets.ToArray();
        // Check reads Name and Assets, so both must be assigned first.
        var problem = Check();
        if (problem is not null)
        {
            throw new ContentException(problem);
        }
    }

    public string Name { get; }

    public IReadOnlyList<BundleAsset> Assets { get; }

    /// <summary>Reads an index; a document that is not JSON of this shape is a <see cref="ContentException"/> saying what is wrong.</summary>
    public static BundleIndex Parse(ReadOnlyMemory<byte> json)
    {
        using var document = BundleJson.Parse(json, $"the index {EntryName}");
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"the index {EntryName} must be a JSON object");
        }

        var name = BundleJson.Text(root, "name")
            ?? throw new ContentException($"the index {EntryName} needs a \"name\" text");
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"the index {EntryName} needs an \"assets\" array");
        }

        var assets = new List<BundleAsset>();
        foreach (var item in list.EnumerateArray())
        {
            // Counts from 1 for messages: with two assets already read, a bad third item is
            // reported as asset 3.
            var position = assets.Count + 1;
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"asset {position} of the index is not a JSON object");
            }

            var assetName = BundleJson.Text(item, "name")
                ?? throw new ContentException($"asset {position} of the index needs a \"name\" text");
            var kindText = BundleJson.Text(item, "kind")
                ?? throw new ContentException($"asset \"{assetName}\" of the index needs a \"kind\" text");
            var entry = BundleJson.Text(item, "entry")
                ?? throw new ContentException($"asset \"{assetName}\" of the index needs an \"entry\" text");
            // The match is exact, so "scene" is accepted and "Scene" is refused.
            if (!TryParseKind(kindText, out var kind))
            {
                throw new ContentException(
                    $"asset \"{assetName}\" has kind \"{kindText}\"; the kinds are {string.Join(", ", Enum.GetValues<BundleAssetKind>().Select(KindText))}");
            }

            assets.Add(new BundleAsset(assetName, kind, entry));
        }

        // Name and path rules run only here, so a malformed later item is reported before an
        // unsafe name in an earlier one.
        return new BundleIndex(name, assets);
    }

    /// <summary>
    /// This text is part of the file format: renaming an enum member changes what is written and
    /// which existing bundles can be read.
    /// </summary>
    public static string KindText(BundleAssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>
    /// Compares against KindText instead of parsing the enum, so reading accepts exactly what
    /// writing produces; numeric text such as "0" is refused.
    /// </summary>
    public static bool TryParseKind(string text, out BundleAssetKind kind)
    {
        foreach (var candidate in Enum.GetValues<BundleAssetKind>())
        {
            if (KindText(candidate) == text)
            {
                kind = candidate;
                return true;
            }
        }

        kind = default;
        return false;
    }

    /// <summary>The index as written into a bundle: assets in the order given, no other fields.</summary>
    public byte[] ToJson() => BundleJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("name", Name);
        writer.WriteStartArray("assets");
        foreach (var asset in Assets)
        {
            writer.WriteStartObject();
            writer.WriteString("name", asset.Name);
            writer.WriteString("kind", KindText(asset.Kind));
            writer.WriteString("entry", asset.Entry);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>
    /// Returns the first problem found, or null when the index is sound.
    /// </summary>
    private string? Check()
    {
        if (!BundlePaths.IsSafeName(Name))
        {
            return $"the bundle name \"{Name}\" is not one plain name (letters, digits, '-', '_', '.')";
        }

        // Ordinal comparison makes "a.txt" and "A.txt" two different assets. Only names are
        // tracked, so this check lets two assets share an entry.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in Assets)
        {
            if (!BundlePaths.IsSafeRelativePath(asset.Name))
            {
                return $"the asset name \"{asset.Name}\" is not a relative path inside the bundle";
            }

            if (!BundlePaths.IsSafeRelativePath(asset.Entry))
            {
                return $"asset \"{asset.Name}\" names the entry \"{asset.Entry}\", which is not a plain relative path inside the archive (it is absolute or has a drive letter, a backslash, \"..\" or an empty segment)";
            }

            if (!seen.Add(asset.Name))
            {
                return $"the asset name \"{asset.Name}\" is used twice";
            }
        }

        return null;
    }
}
