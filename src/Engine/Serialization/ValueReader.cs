/*
 * Converts JSON by the type of the member that will receive it, not by the shape of the JSON
 * alone. ApplySettings looks up each key among the target's SerializableMembers and passes its
 * value to Read, which wraps ReadValue, the dispatcher that picks a helper per type. Lists recurse
 * through ReadValue, while records and inline assets start a new reader with a longer location
 * text and go through ApplySettings again. References to scene objects go to the delegate given to
 * the constructor, so the objects they name have to be registered with it beforehand.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Callbacks;
using Engine.Core;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Serialization;

/// <summary>
/// Turns a JSON value into a value of a member's type: numbers, texts, flags, enums (by name), vectors
/// (arrays), lists, references to objects of the same file (<c>{"ref": "A/B", "component": "Button"}</c>),
/// assets (<c>{"asset": "events/Loaded"}</c>) or data assets written inline as records, callback lists
/// (arrays of entries), plain records of the app's own types, and members typed <c>object</c>, which take
/// any constant. Anything else is a <see cref="ContentException"/> that says where.
/// </summary>
internal sealed class ValueReader
{
    private readonly EngineContext m_Context;
    private readonly Func<string, GameObject> m_ResolveObject;
    /// <summary>
    /// Start of each error message. Nested readers extend it, so the text grows from file to object
    /// to member.
    /// </summary>
    private readonly string m_Where;

    public ValueReader(EngineContext context, Func<string, GameObject> resolveObject, string where)
    {
        m_Context = context;
        m_ResolveObject = resolveObject;
        m_Where = where;
    }

    /// <summary>Sets each member named in <paramref name="settings"/>; an unknown name is an error.</summary>
    public void ApplySettings(object target, JsonElement settings, string typeName)
    {
        if (settings.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{m_Where}: \"settings\" must be a JSON object");
        }

        // Members are set in file order. One that is not named keeps its current value, and a key
        // written twice is set twice, so the last value stays.
        foreach (var property in settings.EnumerateObject())
        {
            var member = SerializableMembers.Find(target.GetType(), property.Name)
                ?? throw new ContentException($"{m_Where}: {typeName} has no setting \"{property.Name}\"");
            member.SetValue(target, Read(property.Value, member.Type, property.Name));
        }
    }

    public object? Read(JsonElement value, Type type, string name)
    {
        try
        {
            return ReadValue(value, type, name);
        }
        catch (ContentException)
        {
            // Errors raised below already carry their location; letting them through unchanged
            // keeps the prefix from being added twice.
            throw;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // Covers failures from the JSON and reflection calls, such as a number that does not
            // fit, which would otherwise reach the caller without a location.
            throw Error(name, $"{ex.Message}");
        }
    }

    private object? ReadValue(JsonElement value, Type type, string name)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // A non-null value comes back boxed as the inner type, which reflection accepts when
            // setting a nullable member.
            return value.ValueKind == JsonValueKind.Null ? null : ReadValue(value, inner, name);
        }

        if (type == typeof(object))
        {
            return ReadConstant(value, name);
        }

        if (type == typeof(string))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error(name, "expected a text"),
            };
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(name, "expected true or false"),
            };
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
        {
            return ReadNumber(value, type, name);
        }

        if (type.IsEnum)
        {
            // TryParse also takes digits in a text and comma-separated names, so IsDefined refuses
            // results without a declared value: with members 0 and 1, "7" parses but is rejected.
            // A bare JSON number is refused too.
            return value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                ? parsed
                : throw Error(name, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return ReadVector(value, type, name);
        }

        if (type == typeof(Color))
        {
            return ReadColor(value, name);
        }

        if (typeof(CallbackListBase).IsAssignableFrom(type))
        {
            return ReadCallbackList(value, type, name);
        }

        // Tested before the own-type records further down, so an app's component or data asset
        // type is read as a reference, not as a plain record.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type, name);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // Items are all read first because the array's length has to be known when it is
            // created. A JSON null is an error here, not a null array.
            var items = ReadItems(value, element, name);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Matches List<T> itself; members typed as a list interface or as a class derived from
        // List<T> do not take this branch.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(value, type.GetGenericArguments()[0], name))
            {
                list.Add(item);
            }

            return list;
        }

        // Classes need a public parameterless constructor to pass; structs need none.
        if (m_Context.Registry.IsOwnType(type) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
            {
                return null;
            }

            if (value.ValueKind != JsonValueKind.Object)
            {
                throw Error(name, $"expected a {type.Name} object");
            }

            // A struct is created boxed, and ApplySettings writes into that same box, so the
            // returned record holds the values.
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            // The member's name joins the location: a bad "delay" inside "spawn" is reported as
            // m_Where, spawn: delay: and the message.
            new ValueReader(m_Context, m_ResolveObject, $"{m_Where}, {name}").ApplySettings(record, value, type.Name);
            return record;
        }

        throw Error(name, $"values of type {type.Name} cannot be written in content");
    }

    private List<object?> ReadItems(JsonElement value, Type element, string name)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Error(name, "expected a list");
        }

        // The index goes into the name, so the third item of "waves" is reported as waves[2]; in
        // lists of lists the indexes add up, as in waves[2][0].
        return value.EnumerateArray().Select((item, i) => ReadValue(item, element, $"{name}[{i}]")).ToList();
    }

    private object ReadNumber(JsonElement value, Type type, string name)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Error(name, "expected a number");
        }

        if (type == typeof(int))
        {
            // Fails for a fraction such as 1.5 and also for a whole number outside the int range,
            // such as 3000000000; both give this message.
            return value.TryGetInt32(out var i) ? i : throw Error(name, "expected a whole number");
        }

        if (type == typeof(long))
        {
            return value.TryGetInt64(out var l) ? l : throw Error(name, "expected a whole number");
        }

        var d = value.GetDouble();
        // The cast to object keeps the conditional from widening the float back to double, which
        // would box the wrong type for a float member.
        return type == typeof(float) ? (object)(float)d : d;
    }

    private object ReadVector(JsonElement value, Type type, string name)
    {
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw Error(name, "expected a list of numbers");
        }

        var n = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // Type and count have to agree. Three numbers for a Quaternion are angles that EulerAngles
        // converts; four are taken as x, y, z, w. In the error the last character of the type's
        // name supplies the count: Vector3 gives "3 numbers".
        return (type.Name, n.Length) switch
        {
            (nameof(Vector2), 2) => new Vector2(n[0], n[1]),
            (nameof(Vector3), 3) => new Vector3(n[0], n[1], n[2]),
            (nameof(Vector4), 4) => new Vector4(n[0], n[1], n[2], n[3]),
            (nameof(Quaternion), 3) => EulerAngles.ToQuaternion(new Vector3(n[0], n[1], n[2])),
            (nameof(Quaternion), 4) => new Quaternion(n[0], n[1], n[2], n[3]),
            _ => throw Error(name, $"expected {(type == typeof(Quaternion) ? "3 angles or 4 numbers" : type.Name[^1] + " numbers")}"),
        };
    }

    private Color ReadColor(JsonElement value, string name)
    {
        // A text that is not a valid hex colour falls through to the error at the end, since it is
        // not an array either.
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var parsed))
        {
            return parsed;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4 && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
        {
            var n = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // Three numbers give an opaque colour: [1, 0, 0] becomes 1, 0, 0 with alpha 1.
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        throw Error(name, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
    }

    /// <summary>
    /// Tries "asset", then "ref", then an inline data asset, so an object with both keys is read as
    /// an asset. A key whose value is not a text counts as absent.
    /// </summary>
    private EngineObject? ReadReference(JsonElement value, Type type, string name)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Error(name, "expected a reference {\"ref\": ...} or {\"asset\": ...}");
        }

        if (value.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
        {
            // Callback targets and arguments ask for a plain EngineObject; for an asset path that
            // is narrowed to DataAsset before loading.
            var expected = type == typeof(EngineObject) ? typeof(DataAsset) : type;
            try
            {
                return m_Context.Assets.Load(asset.GetString()!, expected);
            }
            catch (ContentException ex)
            {
                throw Error(name, ex.Message);
            }
        }

        if (value.TryGetProperty("ref", out var path) && path.ValueKind == JsonValueKind.String)
        {
            GameObject go;
            try
            {
                go = m_ResolveObject(path.GetString()!);
            }
            catch (ContentException ex)
            {
                throw Error(name, ex.Message);
            }

            if (value.TryGetProperty("component", out var componentName) && componentName.ValueKind == JsonValueKind.String)
            {
                // With "component" the named type is looked up first and its fit with the member
                // checked afterwards, so a missing component and an unsuitable one give different
                // errors.
                var componentType = ResolveComponentType(componentName.GetString()!, name);
                var component = go.GetComponent(componentType)
                    ?? throw Error(name, $"object \"{path.GetString()}\" has no {componentType.Name}");
                return type.IsInstanceOfType(component) ? component : throw Error(name, $"a {componentType.Name} is not a {type.Name}");
            }

            // Without "component" the member's type decides. A GameObject or EngineObject member
            // gets the object itself, while a Button member given {"ref": "A/B"} gets the Button
            // on A/B.
            if (type.IsInstanceOfType(go))
            {
                return go;
            }

            if (typeof(Component).IsAssignableFrom(type))
            {
                return go.GetComponent(type) ?? throw Error(name, $"object \"{path.GetString()}\" has no {type.Name}");
            }

            throw Error(name, $"a scene object is not a {type.Name}");
        }

        // Here the whole object is taken as the asset's settings. The type created is the member's
        // declared type, which is why it must be concrete and registered.
        if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract && m_Context.Registry.IsRegistered(type))
        {
            return ReadInlineAsset(value, type, name);
        }

        throw Error(name, "expected a reference {\"ref\": ...} or {\"asset\": ...}");
    }

    /// <summary>A data asset written in place (a clip inside a controller, say): it belongs to its owner and has no path.</summary>
    private DataAsset ReadInlineAsset(JsonElement value, Type type, string name)
    {
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Context = m_Context;
        new ValueReader(m_Context, m_ResolveObject, $"{m_Where}, {name}").ApplySettings(asset, value, type.Name);
        try
        {
            // Called after the settings are applied, so the asset sees its final values; a
            // ContentException from it is reported under the member's name.
            asset.OnLoaded();
        }
        catch (ContentException ex)
        {
            throw Error(name, ex.Message);
        }

        return asset;
    }

    private Type ResolveComponentType(string componentName, string name)
    {
        // The two transform types are answered by name here; other names go to the registry, which
        // must resolve them to a Component.
        if (componentName == nameof(Transform))
        {
            return typeof(Transform);
        }

        if (componentName == nameof(RectTransform))
        {
            return typeof(RectTransform);
        }

        try
        {
            return m_Context.Registry.Resolve(componentName, typeof(Component));
        }
        catch (ContentException ex)
        {
            throw Error(name, ex.Message);
        }
    }

    private CallbackListBase ReadCallbackList(JsonElement value, Type type, string name)
    {
        var list = (CallbackListBase)Activator.CreateInstance(type, nonPublic: true)!;
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null gives an empty list rather than a null member.
            return list;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Error(name, "expected a list of callback entries");
        }

        var index = 0;
        foreach (var entry in value.EnumerateArray())
        {
            // Entries are numbered from 0, so an error in the second entry of "onClick" reads
            // onClick[1], and one in its target onClick[1].target.
            var where = $"{name}[{index++}]";
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("target", out var target)
                || !entry.TryGetProperty("operation", out var operation) || operation.ValueKind != JsonValueKind.String)
            {
                throw Error(where, "a callback entry is {\"target\": ..., \"operation\": ..., \"argument\": optional}");
            }

            // ReadReference returns null for a JSON null, so a target written as null ends in this
            // error just like an absent one ends in the one above.
            var targetObject = ReadReference(target, typeof(EngineObject), where + ".target")
                ?? throw Error(where, "the target is missing");
            // Kept apart from the constant because an absent argument and one written as null both
            // give a null constant; Bind receives the flag to tell them apart.
            var hasArgument = entry.TryGetProperty("argument", out var argument);
            var constant = hasArgument ? ReadArgument(argument, where + ".argument") : null;
            try
            {
                list.AddEntry(CallbackEntry.Bind(m_Context.Registry, targetObject, operation.GetString()!, list.ArgumentType, hasArgument, constant));
            }
            catch (ContentException ex)
            {
                throw Error(where, ex.Message);
            }
        }

        return list;
    }

    /// <summary>
    /// Types come from the JSON alone, so 3 becomes the double 3.0. An object has to be a "ref" or
    /// an "asset": the type asked for is EngineObject, which rules out an inline asset. Arrays are
    /// refused.
    /// </summary>
    private object? ReadArgument(JsonElement argument, string name) => argument.ValueKind switch
    {
        JsonValueKind.String => argument.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => argument.GetDouble(),
        JsonValueKind.Null => null,
        JsonValueKind.Object => ReadReference(argument, typeof(EngineObject), name),
        _ => throw Error(name, "an argument is a text, a number, a flag or a reference"),
    };

    /// <summary>A text, a number (as a double), a flag, a vector (2 to 4 numbers), null or a reference.</summary>
    private object? ReadConstant(JsonElement value, string name) => value.ValueKind switch
    {
        JsonValueKind.Array => value.GetArrayLength() switch
        {
            2 => ReadVector(value, typeof(Vector2), name),
            3 => ReadVector(value, typeof(Vector3), name),
            4 => ReadVector(value, typeof(Vector4), name),
            _ => throw Error(name, "a list here is a vector of 2 to 4 numbers"),
        },
        _ => ReadArgument(value, name),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions inside switches and ?? chains.
    /// </summary>
    private ContentException Error(string name, string message) => new($"{m_Where}: {name}: {message}");
}
