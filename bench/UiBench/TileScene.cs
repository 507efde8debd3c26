/*
 * Builds the JSON text of a scene: a canvas holding a grid that fills it, with one child object
 * per tile. The size constants are shared with the bare drawing loop, so both variants lay out the
 * same rectangles.
 */
using System.Globalization;
using System.Text;

namespace UiBench;

/// <summary>A scene file with a grid of tiles, each an image with a label and a button, like a catalogue page.</summary>
internal static class TileScene
{
    /// <summary>
    /// 25 columns of 48 pixels with 2 between them take 1248 pixels, and 500 tiles make 20 rows of
    /// 718 pixels in total, which fits the 1280x720 window.
    /// </summary>
    public const int Columns = 25;
    public const int TileWidth = 48;
    public const int TileHeight = 34;

    public static string Build(int tiles)
    {
        var text = new StringBuilder();
        text.Append("""{ "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [ """);
        text.Append("""{ "name": "Grid", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "GridLayoutGroup", "settings": { "CellSize": [""");
        text.Append(CultureInfo.InvariantCulture, $"{TileWidth}, {TileHeight}], \"Spacing\": 2, \"Columns\": {Columns} }} }} ], \"children\": [");
        for (var i = 0; i < tiles; i++)
        {
            // JSON allows no trailing comma, so the separator goes before each tile but the first.
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(CultureInfo.InvariantCulture, $$"""
                { "name": "Tile", "rect": {}, "components": [ { "type": "Image", "settings": { "Color": "#2A4A6A" } }, { "type": "Button" } ],
                  "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "TextLabel", "settings": { "Text": "Tile {{i}}", "FontSize": 12, "Alignment": "MiddleCenter" } } ] } ] }
                """);
        }

        // Closes, from the inside out, the grid's children, the grid, the canvas's children, the
        // canvas, the object list and the root.
        text.Append("] } ] } ] }");
        return text.ToString();
    }
}
