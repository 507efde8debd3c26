using System.Reflection;

namespace Engine.Registry;

/// <summary>An operation a callback entry may call: a method (or property setter) and the type of its one parameter, if any.</summary>
public sealed record CallbackOperation(MethodInfo Method, Type? ParameterType);
