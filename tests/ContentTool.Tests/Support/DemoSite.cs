namespace ContentTool.Tests.Support;

/// <summary>Where the demo's build puts things, as the catalogue and the tool's layout say.</summary>
internal static class DemoSite
{
    public const string Identifier = "nl.arviewer.brochure";
    public const string BundleFolder = "storage/content/v1/Android";
    public const string Shared = "brochure-shared";

    /// <summary>The AR season brochure: its bundle, scene and assets folder share this name.</summary>
    public const string Brochure = "seizoen1920";
    public const string DatasetPath = "expansion/seizoen1920-dataset.zip";
    public const string TrailerFolder = "streamingvideos/brochure_19-20";

    public static readonly string[] Bundles = ["brochure-shared", "seizoen1920", "springbrochure", "summerbrochure", "winterarchive", "workinprogress"];

    public static string Bundle(string site, string name) => Path.Combine(site, BundleFolder, name);

    /// <summary>A file of the site's storage by its relative address.</summary>
    public static string Stored(string site, string address) => Path.Combine(site, "storage", address);
}
