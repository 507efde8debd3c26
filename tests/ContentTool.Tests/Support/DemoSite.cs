namespace ContentTool.Tests.Support;

/// <summary>Where the demo's build puts things, as the catalogue and the tool's layout say.</summary>
internal static class DemoSite
{
    public const string Identifier = "nl.arviewer.brochure";
    public const string BundleFolder = "storage/content/v1/Android";
    public const string Shared = "brochure-shared";

    public static readonly string[] Bundles = ["brochure-shared", "springbrochure", "summerbrochure", "winterarchive", "workinprogress"];

    public static string Bundle(string site, string name) => Path.Combine(site, BundleFolder, name);
}
