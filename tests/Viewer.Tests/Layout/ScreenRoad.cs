namespace Viewer.Tests.Layout;

/// <summary>Script steps of a user's road through the screens, with a layout dump of each screen.</summary>
public static class ScreenRoad
{
    public const string Production = "CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll";

    /// <summary>Start, the tutorial closed, the catalogue dumped.</summary>
    public static string Catalogue(string dump) => $"""
        wait-log "Loading scene Catalogue" 30
        wait-frames 30
        click CatalogueCanvas/Tutorial/Box/Close
        wait-frames 5
        dump-layout "{dump}"
        """;

    /// <summary>The brochure's tile scrolled into view and its detail panel opened and dumped.</summary>
    public static string Panel(string dump) => $"""
        call {Production} ScrollRect.HorizontalNormalizedPosition 1
        wait-frames 2
        click {Production}/ProductionList/Tile(Clone)[2]/InfoButton
        wait-frames 5
        dump-layout "{dump}"
        """;

    /// <summary>The download started (dumped while it runs), finished (dumped), and the brochure opened on its show page 104.</summary>
    public static string DownloadAndBrochure(string running, string done, string brochure) => $"""
        click CatalogueCanvas/DetailPanel/Card/Download/DownloadButton
        dump-layout "{running}"
        wait-log "Hit sent to server for Seizoen 19-20" 60
        wait-frames 3
        dump-layout "{done}"
        click CatalogueCanvas/DetailPanel/Card/Open
        wait-log "Loading scene seizoen1920" 20
        wait-log "Trackable with name voorkant found" 30
        key 3
        wait-log "Trackable 104 found" 30
        wait 2
        dump-layout "{brochure}"
        """;
}
