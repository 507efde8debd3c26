/*
 * Supplies a ready bundle definition for bundle tests, which turn it into bytes and can vary its
 * name and one value.
 */
namespace Engine.Tests.Bundles;

/// <summary>A small bundle with one asset of every kind, its scene using the shared data asset.</summary>
internal static class BrochureBundle
{
    public const string Name = "brochure";

    /// <summary>
    /// Too short to decode as an image, so it serves only for comparing bytes.
    /// </summary>
    public static readonly byte[] LogoBytes = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    /// <summary>
    /// The asset reference must match the name under which Create adds the data asset.
    /// </summary>
    public const string Scene = """
        { "objects": [ { "name": "Page", "components": [
            { "type": "QuietRecorder" },
            { "type": "Wiring", "settings": { "Shared": { "asset": "values/Shared" } } } ] } ] }
        """;

    /// <summary>
    /// Another shared value changes the content, which gives a second version with its own hash
    /// under the same name.
    /// </summary>
    public static BundleFile Create(string name = Name, int sharedValue = 5) =>
        new BundleFile(name)
            .Scene("Brochure", Scene)
            .Add("data", "values/Shared", $$"""{ "type": "Counter", "settings": { "Value": {{sharedValue}} } }""", "assets/values/Shared.asset.json")
            .Add("template", "templates/Tile", """{ "name": "Tile", "children": [ { "name": "Mask" } ] }""", "assets/templates/Tile.template.json")
            .Add("text", "notes/readme.txt", "Read me.", "assets/notes/readme.txt")
            .Add("texture", "images/logo.png", LogoBytes, "assets/images/logo.png");
}
