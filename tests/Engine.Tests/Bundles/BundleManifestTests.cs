/*
 * Checks that a BundleManifest read from JSON reports its bundle names, hashes and dependencies,
 * survives being written and read again, and refuses bad input with a reason. Most tests parse the
 * shared Manifest text through Parse, so the expected names and orders in their rows are tied to
 * the order of its entries. The bad-input rows pass their own small JSON instead. No state is
 * shared between tests, as each call to Parse builds a new manifest.
 */
using System.Text;
using Engine.Bundles;
using Engine.Serialization;

namespace Engine.Tests.Bundles;

public class BundleManifestTests
{
    /// <summary>
    /// Must stay equal to the hash of "top" in Manifest, since the lookup test compares the two.
    /// </summary>
    private static readonly string s_HashA = "0000000000000000000000000000000a";

    /// <summary>
    /// Manifest order: top, left, right, base, loop1, loop2, alone. top needs left and right, which both
    /// need base (a diamond); loop1 and loop2 need each other and base.
    /// </summary>
    private const string Manifest = """
        { "bundles": [
          { "name": "top", "hash": "0000000000000000000000000000000a", "dependencies": ["right", "left"] },
          { "name": "left", "hash": "0000000000000000000000000000000b", "dependencies": ["base"] },
          { "name": "right", "hash": "0000000000000000000000000000000c", "dependencies": ["base"] },
          { "name": "base", "hash": "0000000000000000000000000000000d", "dependencies": [] },
          { "name": "loop1", "hash": "0000000000000000000000000000000e", "dependencies": ["loop2"] },
          { "name": "loop2", "hash": "0000000000000000000000000000000f", "dependencies": ["loop1", "base"] },
          { "name": "alone", "hash": "00000000000000000000000000000010" }
        ] }
        """;

    private static BundleManifest Parse(string json = Manifest) => BundleManifest.Parse(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void bundles_and_hashes_come_back_in_manifest_order_and_an_unknown_name_has_the_zero_hash()
    {
        var manifest = Parse();

        Assert.Equal(["top", "left", "right", "base", "loop1", "loop2", "alone"], manifest.GetAllAssetBundles());
        Assert.Equal(Hash128.Parse(s_HashA), manifest.GetAssetBundleHash("top"));
        Assert.Equal("00000000000000000000000000000010", manifest.GetAssetBundleHash("alone").ToString());
        // A name that is not listed gives an invalid hash instead of an exception, so callers can
        // test IsValid.
        Assert.False(manifest.GetAssetBundleHash("unknown").IsValid);
    }

    /// <summary>
    /// The order is the one in the "dependencies" array, not the manifest's: "top" gives right
    /// before left although left is listed first. An entry without the array and an unknown name
    /// both give an empty list.
    /// </summary>
    [Theory]
    [InlineData("top", "right,left")]
    [InlineData("left", "base")]
    [InlineData("alone", "")]
    [InlineData("unknown", "")]
    public void direct_dependencies_are_the_listed_ones_as_written(string name, string expected)
    {
        Assert.Equal(Split(expected), Parse().GetDirectDependencies(name));
    }

    /// <summary>
    /// For "loop1" the walk reaches loop2, then loop1 again and base. The start itself is left out,
    /// and base stands before loop2 because it comes earlier in the manifest. For "top", base is
    /// reached through both left and right but appears once.
    /// </summary>
    [Theory]
    [InlineData("top", "left,right,base")]
    [InlineData("right", "base")]
    [InlineData("loop1", "base,loop2")]
    [InlineData("loop2", "base,loop1")]
    [InlineData("base", "")]
    [InlineData("unknown", "")]
    public void all_dependencies_are_every_reachable_bundle_once_in_manifest_order_even_through_a_cycle(string name, string expected)
    {
        Assert.Equal(Split(expected), Parse().GetAllDependencies(name));
    }

    [Fact]
    public void a_manifest_written_out_reads_back_the_same()
    {
        var manifest = Parse();

        var again = BundleManifest.Parse(manifest.ToJson());

        Assert.Equal(manifest.GetAllAssetBundles(), again.GetAllAssetBundles());
        foreach (var name in manifest.GetAllAssetBundles())
        {
            Assert.Equal(manifest.GetAssetBundleHash(name), again.GetAssetBundleHash(name));
            Assert.Equal(manifest.GetDirectDependencies(name), again.GetDirectDependencies(name));
        }

        // Comparing the second output with the first also catches a difference that the lookups
        // above would not show.
        Assert.Equal(manifest.ToJson(), again.ToJson());
    }

    /// <summary>
    /// Each row breaks one rule and expects a fragment of its message. Bundles without a name are
    /// reported by position counted from 1, so the first entry is "bundle 1".
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "hash": "1234" } ] }""", "needs a \"hash\" of 32 hexadecimal digits")]
    [InlineData("""{ "bundles": [ { "hash": "0000000000000000000000000000000a" } ] }""", "bundle 1 of the manifest needs a \"name\"")]
    [InlineData("""{ "bundles": [ { "name": "a", "hash": "0000000000000000000000000000000a", "dependencies": ["b"] } ] }""", "depends on \"b\", which the manifest does not list")]
    [InlineData("""{ "bundles": [ { "name": "a", "hash": "0000000000000000000000000000000a", "dependencies": "b" } ] }""", "must be an array of names")]
    [InlineData("""{ "bundles": [ { "name": "a", "hash": "0000000000000000000000000000000a" }, { "name": "a", "hash": "0000000000000000000000000000000b" } ] }""", "lists bundle \"a\" twice")]
    [InlineData("""{ "bundles": [ { "name": "../a", "hash": "0000000000000000000000000000000a" } ] }""", "not a plain bundle name")]
    [InlineData("""{ "apps": [] }""", "with a \"bundles\" array")]
    [InlineData("""{ "bundles": [ """, "not valid JSON")]
    public void a_bad_manifest_is_refused_with_the_reason(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => Parse(json));

        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Splitting an empty string would give an array with one empty name, so an empty row value is
    /// turned into an empty array first.
    /// </summary>
    private static string[] Split(string list) => list.Length == 0 ? [] : list.Split(',');
}
