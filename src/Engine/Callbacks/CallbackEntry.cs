/*
 * Binds a configured operation name to a method of a target object and later calls it by
 * reflection. Bind picks the overload and converts any constant once, so a wrong name or argument
 * fails there with a ContentException and not at the first call. Invoke then only builds the
 * argument array from Mode and calls the method. Entries are immutable; WithTarget makes a copy
 * that reuses the bound method, which is why the new target must have that method too.
 */
using System.Reflection;
using Engine.Assets;
using Engine.Objects;
using Engine.Registry;
using Engine.Serialization;

namespace Engine.Callbacks;

/// <summary>One configured entry of a callback list: a target, one of its public operations and its argument.</summary>
public sealed class CallbackEntry
{
    private readonly CallbackOperation m_Operation;

    private CallbackEntry(EngineObject target, CallbackOperation operation, CallbackArgumentMode mode, object? constant)
    {
        Target = target;
        m_Operation = operation;
        Mode = mode;
        Constant = constant;
    }

    public EngineObject Target { get; }

    /// <summary>
    /// A property setter shows under the property's name: "set_text" becomes "text". An ordinary
    /// method that happens to be named that way is not special-named and keeps its full name.
    /// </summary>
    public string Operation => m_Operation.Method.Name.StartsWith("set_", StringComparison.Ordinal) && m_Operation.Method.IsSpecialName
        ? m_Operation.Method.Name[4..]
        : m_Operation.Method.Name;

    public CallbackArgumentMode Mode { get; }

    public object? Constant { get; }

    /// <summary>
    /// Binds an entry. With a constant, the one-parameter operation that takes it is chosen; without one, an
    /// operation taking the list's own argument type is preferred, then one without parameters.
    /// </summary>
    public static CallbackEntry Bind(ComponentRegistry registry, EngineObject target, string operation, Type? listArgumentType, bool hasConstant, object? constant)
    {
        var candidates = registry.FindOperations(target.GetType(), operation);
        if (candidates.Count == 0)
        {
            throw new ContentException($"{target.GetType().Name} has no public operation \"{operation}\" with no parameter or one");
        }

        // The separate flag tells a constant that is null from no constant at all.
        if (hasConstant)
        {
            // The first overload that accepts the constant wins, so the registry's order decides
            // between, say, a float and an int parameter for 3.
            foreach (var candidate in candidates)
            {
                if (candidate.ParameterType is { } p && Accepts(p, constant))
                {
                    return new CallbackEntry(target, candidate, CallbackArgumentMode.Constant, Convert(p, constant));
                }
            }

            throw new ContentException($"operation \"{operation}\" of {target.GetType().Name} takes no argument like {Describe(constant)}");
        }

        // The parameter type must equal the list's type exactly; a base class or interface of it
        // does not match.
        if (listArgumentType is not null && candidates.FirstOrDefault(c => c.ParameterType == listArgumentType) is { } dynamic)
        {
            return new CallbackEntry(target, dynamic, CallbackArgumentMode.Dynamic, null);
        }

        if (candidates.FirstOrDefault(c => c.ParameterType is null) is { } plain)
        {
            return new CallbackEntry(target, plain, CallbackArgumentMode.None, null);
        }

        throw new ContentException($"operation \"{operation}\" of {target.GetType().Name} needs an argument: give the entry one");
    }

    /// <summary>The same entry on another target of the same type (instantiation remaps targets inside the clone).</summary>
    internal CallbackEntry WithTarget(EngineObject target) =>
        target == Target ? this : new CallbackEntry(target, m_Operation, Mode, Constant);

    internal void Invoke(object? argument)
    {
        // A destroyed target is skipped silently, and the list goes on to its next entry.
        if (Target.IsDestroyed)
        {
            return;
        }

        object?[] args = Mode switch
        {
            CallbackArgumentMode.Constant => [Constant],
            CallbackArgumentMode.Dynamic => [argument],
            _ => [],
        };

        // Reflection wraps what the operation throws. Logging the inner exception here lets the
        // list's remaining entries still run.
        try
        {
            m_Operation.Method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            var log = Target switch
            {
                Component c => c.Context.Log,
                GameObject go => go.Context.Log,
                DataAsset a => a.Context?.Log,
                _ => null,
            };
            // With no log to report to, the exception goes to the caller instead and ends the
            // list's run.
            if (log is null)
            {
                throw ex.InnerException;
            }

            log.Error($"Callback {Target.GetType().Name}.{Operation} on \"{Target.Name}\" threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
        }
    }

    /// <summary>
    /// Numbers arrive as double: 3.0 fits an int parameter, 2.5 does not. Any text passes for an
    /// enum, since Convert checks the name.
    /// </summary>
    private static bool Accepts(Type parameter, object? value) => value switch
    {
        null => !parameter.IsValueType,
        string => parameter == typeof(string) || parameter.IsEnum,
        bool => parameter == typeof(bool),
        double d => parameter == typeof(float) || parameter == typeof(double) || (parameter == typeof(int) && d == Math.Floor(d)),
        EngineObject o => parameter.IsInstanceOfType(o),
        _ => false,
    };

    /// <summary>
    /// Reflection does not narrow a double to float or int, so the cast happens here. Enum names
    /// are matched case-sensitively.
    /// </summary>
    private static object? Convert(Type parameter, object? value) => value switch
    {
        double d when parameter == typeof(float) => (float)d,
        double d when parameter == typeof(int) => (int)d,
        string s when parameter.IsEnum => Enum.TryParse(parameter, s, out var e) ? e : throw new ContentException($"\"{s}\" is not a {parameter.Name}"),
        _ => value,
    };

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"the text \"{s}\"",
        EngineObject o => $"a {o.GetType().Name}",
        _ => value.ToString() ?? "?",
    };
}
