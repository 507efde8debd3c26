/*
 * Loading a scene or template takes two passes over one parsed document. Build walks the objects
 * depth first, creating each with its pose and components and queueing the components' settings;
 * ApplyPending then hands each queued block to a ValueReader. The passes share m_ByPath, which
 * Build fills and ResolveObject reads, and m_Pending, which ApplyPending empties. Data assets take
 * another route: CreateDataAsset makes the bare instance and returns an action that reads its
 * settings later.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>
/// Builds objects from a scene file, a template file or a data asset file. Every object and component
/// is created first, then settings are read (so references to objects anywhere in the file resolve),
/// and nothing wakes until the whole file has been read: a file with any error yields nothing.
/// </summary>
internal sealed class SceneReader
{
    private readonly EngineContext m_Context;
    private readonly string m_What;
    /// <summary>
    /// Keys are full paths from a root object, such as "A/B" for B under A, compared
    /// case-sensitively.
    /// </summary>
    private readonly Dictionary<string, GameObject> m_ByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Settings blocks in the order their components were created, each with the location text that
    /// its errors will start with.
    /// </summary>
    private readonly List<(Component Component, JsonElement Settings, string Where)> m_Pending = [];

    public SceneReader(EngineContext context, string what)
    {
        m_Context = context;
        m_What = what;
    }

    public IReadOnlyList<GameObject> ReadScene(string json)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("a scene file is a JSON object with an \"objects\" array");
        }

        // ToList runs the lazy Select to its end here; without it no object would exist yet when
        // ApplyPending starts resolving references.
        var roots = objects.EnumerateArray().Select(o => Build(o, null, string.Empty)).ToList();
        ApplyPending();
        return roots;
    }

    public GameObject ReadTemplate(string json)
    {
        using var document = Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("a template file is one JSON object describing a scene object");
        }

        var template = Build(document.RootElement, null, string.Empty);
        ApplyPending();
        return template;
    }

    /// <summary>Creates the asset at once; its settings are applied by <paramref name="applySettings"/>, after the caller registered it.</summary>
    public DataAsset CreateDataAsset(string json, Type expected, out Action applySettings)
    {
        // Not in a using block, because root is a view into this document and the action returned
        // below still reads it; the document has to outlive this method.
        var document = Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            document.Dispose();
            throw new ContentException("a data asset file is a JSON object with a \"type\"");
        }

        var type = m_Context.Registry.Resolve(typeName.GetString()!, expected);
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Context = m_Context;
        // Meant to run once, since it disposes the document on its way out. Without a "settings"
        // key the asset keeps the values its constructor gave it.
        applySettings = () =>
        {
            using (document)
            {
                if (root.TryGetProperty("settings", out var settings))
                {
                    Values.ApplySettings(asset, settings, type.Name);
                }
            }
        };
        return asset;
    }

    /// <summary>
    /// Locates errors by the file alone. In a reader that has built no objects m_ByPath is empty,
    /// so a "ref" inside a data asset file ends in ResolveObject's error.
    /// </summary>
    private ValueReader Values => new(m_Context, ResolveObject, m_What);

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"not valid JSON: {ex.Message}");
        }
    }

    /// <summary>
    /// Recurses through "children", passing down the path so far; a root gets a null parent and an
    /// empty path. Errors raised before the object's own name is known are placed at the parent's
    /// path.
    /// </summary>
    private GameObject Build(JsonElement element, Transform? parent, string parentPath)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{Where(parentPath)}: each scene object is a JSON object");
        }

        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new ContentException($"{Where(parentPath)}: a scene object needs a \"name\"");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var isRect = element.TryGetProperty("rect", out var rect);
        var go = m_Context.NewDetachedObject(name, isRect);
        // When two siblings share a name, TryAdd keeps the first, so references to that path reach
        // the one written earlier; the second is still built.
        m_ByPath.TryAdd(path, go);

        if (element.TryGetProperty("tag", out var tag))
        {
            go.Tag = tag.GetString() ?? GameObject.Untagged;
        }

        // A literal false is what deactivates the object; a missing key or another kind of value
        // leaves it as created.
        if (element.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
        {
            go.SetActive(false);
        }

        if (element.TryGetProperty("transform", out var transform))
        {
            ReadPose(go.Transform, transform, path);
        }

        if (isRect)
        {
            // Runs after "transform", so a position, rotation or scale given inside "rect"
            // replaces one given there.
            ReadRect(go.RectTransform!, rect, path);
        }

        parent?.AdoptUnawakened(go.Transform);

        if (element.TryGetProperty("components", out var components))
        {
            foreach (var entry in components.EnumerateArray())
            {
                AddComponent(go, entry, path);
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                // The result can be dropped: the child attaches itself to go through
                // AdoptUnawakened in its own call.
                Build(child, go.Transform, path);
            }
        }

        return go;
    }

    private void AddComponent(GameObject go, JsonElement entry, string path)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"{Where(path)}: each component is a JSON object with a \"type\"");
        }

        Type type;
        try
        {
            type = m_Context.Registry.Resolve(typeName.GetString()!, typeof(Component));
        }
        catch (ContentException ex)
        {
            // The registry's message does not know which object asked for the type, so the
            // object's path is put in front of it.
            throw new ContentException($"{Where(path)}: {ex.Message}");
        }

        var component = go.AddComponentUnawakened(type);
        // "enabled" has an effect on Behaviour types; on another component the key is passed over
        // without an error.
        if (entry.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False && component is Behaviour behaviour)
        {
            behaviour.SetEnabledQuietly(false);
        }

        if (entry.TryGetProperty("settings", out var settings))
        {
            // Reading waits until all objects exist, because a setting may refer to an object
            // further down the file. Clone gives the queue an element that does not depend on the
            // document's lifetime.
            m_Pending.Add((component, settings.Clone(), $"{Where(path)}: {type.Name}"));
        }
    }

    private void ApplyPending()
    {
        foreach (var (component, settings, where) in m_Pending)
        {
            // A reader per component, so that a bad value in a Button on A/B is reported with the
            // file, object "A/B", Button and then the setting's name.
            new ValueReader(m_Context, ResolveObject, where).ApplySettings(component, settings, component.GetType().Name);
        }

        m_Pending.Clear();
    }

    private GameObject ResolveObject(string path) =>
        m_ByPath.TryGetValue(path, out var go)
            ? go
            : throw new ContentException($"reference to \"{path}\": no object with that path in this file");

    private void ReadPose(Transform transform, JsonElement pose, string path)
    {
        // Poses are read during the build, without queueing, because vectors and rotations cannot
        // hold references to other objects.
        var values = new ValueReader(m_Context, ResolveObject, Where(path));
        if (pose.TryGetProperty("position", out var position))
        {
            transform.LocalPosition = (Vector3)values.Read(position, typeof(Vector3), "position")!;
        }

        if (pose.TryGetProperty("rotation", out var rotation))
        {
            transform.LocalRotation = (Quaternion)values.Read(rotation, typeof(Quaternion), "rotation")!;
        }

        if (pose.TryGetProperty("scale", out var scale))
        {
            transform.LocalScale = (Vector3)values.Read(scale, typeof(Vector3), "scale")!;
        }
    }

    private void ReadRect(RectTransform rect, JsonElement layout, string path)
    {
        var values = new ValueReader(m_Context, ResolveObject, Where(path));
        // A missing key gives back the current value, so the assignments below leave that property
        // at what it was.
        Vector2 V2(string key, Vector2 fallback) =>
            layout.TryGetProperty(key, out var v) ? (Vector2)values.Read(v, typeof(Vector2), key)! : fallback;

        rect.AnchorMin = V2("anchorMin", rect.AnchorMin);
        rect.AnchorMax = V2("anchorMax", rect.AnchorMax);
        rect.Pivot = V2("pivot", rect.Pivot);
        rect.SizeDelta = V2("sizeDelta", rect.SizeDelta);
        rect.AnchoredPosition = V2("anchoredPosition", rect.AnchoredPosition);
        // The offsets are assigned after anchors, pivot, size and position, and just when present;
        // a missing key means the setter is not called.
        if (layout.TryGetProperty("offsetMin", out var min))
        {
            rect.OffsetMin = (Vector2)values.Read(min, typeof(Vector2), "offsetMin")!;
        }

        if (layout.TryGetProperty("offsetMax", out var max))
        {
            rect.OffsetMax = (Vector2)values.Read(max, typeof(Vector2), "offsetMax")!;
        }

        // The same JSON object can also carry "position", "rotation" and "scale" beside the rect
        // keys.
        ReadPose(rect, layout, path);
    }

    private string Where(string path) => path.Length == 0 ? m_What : $"{m_What}, object \"{path}\"";
}
