using System.Reflection;
using Engine.Assets;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Registry;

/// <summary>
/// The types content may name, collected from the app's own assemblies by <see cref="ContentTypeAttribute"/>,
/// and the operations of them that callback entries may bind: public instance methods with no parameter
/// or one, and public property setters, declared in those assemblies.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> m_Types = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> m_Assemblies = [];

    private ComponentRegistry()
    {
    }

    public IReadOnlyCollection<string> Names => m_Types.Keys;

    public IReadOnlyCollection<Assembly> Assemblies => m_Assemblies;

    /// <summary>Collects every marked type of the engine and of <paramref name="assemblies"/>; two types may not share a name.</summary>
    public static ComponentRegistry ForAssemblies(params Assembly[] assemblies)
    {
        var registry = new ComponentRegistry();
        registry.m_Assemblies.Add(typeof(ComponentRegistry).Assembly);
        foreach (var assembly in assemblies)
        {
            registry.m_Assemblies.Add(assembly);
        }

        registry.m_Types["GameObject"] = typeof(GameObject);
        foreach (var assembly in registry.m_Assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.GetCustomAttribute<ContentTypeAttribute>() is not { } mark)
                {
                    continue;
                }

                if (!typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type))
                {
                    throw new InvalidOperationException($"{type.FullName} is marked as a content type but is neither a component nor a data asset.");
                }

                var name = mark.Name ?? type.Name;
                if (registry.m_Types.TryGetValue(name, out var other) && other != type)
                {
                    throw new InvalidOperationException($"Content type name \"{name}\" is used by both {other.FullName} and {type.FullName}. Give one of them another name.");
                }

                registry.m_Types[name] = type;
            }
        }

        return registry;
    }

    public bool IsRegistered(Type type) => m_Types.ContainsValue(type);

    /// <summary>The registered type for <paramref name="name"/> that is a <paramref name="expected"/>.</summary>
    public Type Resolve(string name, Type expected)
    {
        if (!m_Types.TryGetValue(name, out var type))
        {
            throw new ContentException($"unknown type \"{name}\": content may only name registered component and asset types");
        }

        if (!expected.IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ContentException($"type \"{name}\" cannot be used here: a {expected.Name} is expected");
        }

        return type;
    }

    /// <summary>Whether content may build instances of a plain record type inside a setting.</summary>
    public bool IsOwnType(Type type) => m_Assemblies.Contains(type.Assembly);

    /// <summary>
    /// The operations named <paramref name="name"/> that an entry may call on <paramref name="targetType"/>;
    /// empty when there are none. The target must itself be a registered type (or one of the engine's objects).
    /// </summary>
    public IReadOnlyList<CallbackOperation> FindOperations(Type targetType, string name)
    {
        if (!IsCallableTarget(targetType))
        {
            throw new ContentException($"type \"{targetType.Name}\" is not registered, so none of its operations can be named");
        }

        var found = new List<CallbackOperation>();
        foreach (var method in targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name || method.IsGenericMethodDefinition || method.IsSpecialName || !IsOwnType(method.DeclaringType!))
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                found.Add(new CallbackOperation(method, null));
            }
            else if (parameters.Length == 1 && IsPassable(parameters[0].ParameterType) && !parameters[0].ParameterType.IsByRef)
            {
                found.Add(new CallbackOperation(method, parameters[0].ParameterType));
            }
        }

        var property = targetType.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (property?.SetMethod is { IsPublic: true } setter && IsOwnType(property.DeclaringType!) && IsPassable(property.PropertyType))
        {
            found.Add(new CallbackOperation(setter, property.PropertyType));
        }

        return found;
    }

    private bool IsCallableTarget(Type type) =>
        m_Types.ContainsValue(type) || type == typeof(GameObject) || typeof(Transform).IsAssignableFrom(type);

    private static bool IsPassable(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(float)
        || type == typeof(double) || type.IsEnum || typeof(EngineObject).IsAssignableFrom(type);
}
