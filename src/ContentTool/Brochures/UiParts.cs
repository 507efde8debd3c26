/*
 * Builds the JSON objects for labels, boxes and buttons from the Object, Component and Area
 * helpers of SceneJson. The component methods make one component each, and Label, Box and Button
 * wrap them in a named object; Button also puts a Label inside itself. Each call builds new nodes
 * and keeps nothing.
 */
using System.Text.Json.Nodes;
using static ContentTool.Brochures.SceneJson;

namespace ContentTool.Brochures;

/// <summary>The brochure's UI pieces: labels, coloured boxes and buttons with a label.</summary>
internal static class UiParts
{
    public const string Ink = "#1B2A3A";
    public const string Paper = "#FFFFFFE6";
    public const string Accent = "#C8553D";
    public const string Calm = "#2D6A8E";
    public const string White = "#FFFFFF";

    public static JsonObject Label(string name, JsonObject area, string text, float size, string colour = Ink, string alignment = "MiddleCenter", bool active = true) =>
        Object(name, area, [TextLabelComponent(text, size, colour, alignment)], active: active);

    public static JsonObject TextLabelComponent(string text, float size, string colour = Ink, string alignment = "MiddleCenter") =>
        Component("TextLabel", new JsonObject { ["Text"] = text, ["FontSize"] = size, ["Alignment"] = alignment, ["Color"] = colour });

    /// <summary>
    /// Boxes leave RaycastTarget off unless asked, the reverse of ImageComponent's own default.
    /// </summary>
    public static JsonObject Box(string name, JsonObject area, string colour, IEnumerable<JsonNode>? children = null, bool active = true, bool raycast = false) =>
        Object(name, area, [ImageComponent(colour, raycast)], children, active);

    public static JsonObject ImageComponent(string colour, bool raycast = true) =>
        Component("Image", new JsonObject { ["Color"] = colour, ["RaycastTarget"] = raycast });

    /// <summary>A button with a filled background and a centred label; <paramref name="onClick"/> is its scene-set callback list.</summary>
    public static JsonObject Button(string name, JsonObject area, string label, string colour, float fontSize, JsonArray? onClick = null,
        IEnumerable<JsonNode>? extraComponents = null, IEnumerable<JsonNode>? extraChildren = null, bool active = true)
    {
        // OnClick is left out when there is no callback list. A JsonNode can have one parent only,
        // so a list passed in must not already belong to another node.
        var settings = new JsonObject();
        if (onClick is not null)
        {
            settings["OnClick"] = onClick;
        }

        // The image takes ImageComponent's default, so RaycastTarget is on. Extra components land
        // between the image and the button, and extra children after the label.
        JsonNode[] components = [ImageComponent(colour), .. extraComponents ?? [], Component("Button", settings)];
        JsonNode[] children = [Label("Label", Area(0, 0, 1, 1), label, fontSize, White), .. extraChildren ?? []];
        return Object(name, area, components, children, active);
    }
}
