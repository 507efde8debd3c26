using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentTool.Brochures;

/// <summary>Small builders for scene and template JSON, so the brochure's objects read as a tree.</summary>
internal static class SceneJson
{
    /// <summary>A quarter turn about x: a canvas's or quad's own y runs towards the page's top edge and its face looks out of the page.</summary>
    public static readonly Quaternion OnPage = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static JsonObject Object(string name, JsonObject? transform, IEnumerable<JsonNode> components, IEnumerable<JsonNode>? children = null, bool active = true, string? tag = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (tag is not null)
        {
            node["tag"] = tag;
        }

        if (!active)
        {
            node["active"] = false;
        }

        if (transform is not null)
        {
            node[transform.ContainsKey(RectMarker) ? "rect" : "transform"] = Without(transform, RectMarker);
        }

        node["components"] = new JsonArray(components.ToArray());
        if (children is not null)
        {
            node["children"] = new JsonArray(children.ToArray());
        }

        return node;
    }

    public static JsonObject Transform(Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var transform = new JsonObject();
        Pose(transform, position, rotation, scale);
        return transform;
    }

    /// <summary>A UI rectangle: anchors as fractions of the parent, then the size delta and anchored position in canvas units.</summary>
    public static JsonObject Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2? sizeDelta = null, Vector2? anchoredPosition = null, Vector2? pivot = null)
    {
        var rect = new JsonObject { [RectMarker] = true, ["anchorMin"] = Numbers(anchorMin.X, anchorMin.Y), ["anchorMax"] = Numbers(anchorMax.X, anchorMax.Y) };
        var size = sizeDelta ?? Vector2.Zero;
        rect["sizeDelta"] = Numbers(size.X, size.Y);
        if (anchoredPosition is { } at)
        {
            rect["anchoredPosition"] = Numbers(at.X, at.Y);
        }

        if (pivot is { } p)
        {
            rect["pivot"] = Numbers(p.X, p.Y);
        }

        return rect;
    }

    /// <summary>A rectangle filling the part of its parent between the two corners (fractions of the parent).</summary>
    public static JsonObject Area(float left, float bottom, float right, float top) => Rect(new(left, bottom), new(right, top));

    /// <summary>The rectangle of a root canvas: its size in canvas units, placed by a 3D pose.</summary>
    public static JsonObject CanvasRect(Vector2 size, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var rect = Rect(new(0.5f, 0.5f), new(0.5f, 0.5f), size);
        Pose(rect, position, rotation, scale);
        return rect;
    }

    public static JsonObject Component(string type, JsonObject? settings = null, bool enabled = true)
    {
        var component = new JsonObject { ["type"] = type };
        if (!enabled)
        {
            component["enabled"] = false;
        }

        if (settings is not null)
        {
            component["settings"] = settings;
        }

        return component;
    }

    public static JsonObject Ref(string path, string? component = null)
    {
        var reference = new JsonObject { ["ref"] = path };
        if (component is not null)
        {
            reference["component"] = component;
        }

        return reference;
    }

    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    public static JsonArray Calls(JsonObject target, string operation, JsonNode? argument = null)
    {
        var call = new JsonObject { ["target"] = target, ["operation"] = operation };
        if (argument is not null)
        {
            call["argument"] = argument;
        }

        return new JsonArray(call);
    }

    public static JsonArray Strings(IEnumerable<string> values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

    public static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(Round(v))).ToArray());

    public static JsonArray Vector(Vector3 v) => Numbers(v.X, v.Y, v.Z);

    /// <summary>Indented, with a final line end, the same bytes every time.</summary>
    public static byte[] Bytes(JsonNode node)
    {
        var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Encoding.UTF8.GetBytes(text + "\n");
    }

    private const string RectMarker = "$rect";

    private static void Pose(JsonObject node, Vector3? position, Quaternion? rotation, Vector3? scale)
    {
        if (position is { } p)
        {
            node["position"] = Vector(p);
        }

        if (rotation is { } r)
        {
            node["rotation"] = Numbers(r.X, r.Y, r.Z, r.W);
        }

        if (scale is { } s)
        {
            node["scale"] = Vector(s);
        }
    }

    private static JsonObject Without(JsonObject node, string key)
    {
        node.Remove(key);
        return node;
    }

    /// <summary>Six significant digits: enough for millimetres on a page, and no float noise in the files.</summary>
    private static decimal Round(float value) => decimal.Parse(value.ToString("G6", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
}
