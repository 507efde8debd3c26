using Engine.Objects;
using Engine.Registry;
using Generics.Variables;

namespace App.Tests.Generics;

/// <summary>Writes down every operation content calls on it, in one list the test can share.</summary>
[ContentType]
public sealed class ResponseRecorder : Behaviour
{
    public List<string> Calls { get; set; } = new();

    public void Mark(string label) => Calls.Add(label);

    public void Ping() => Calls.Add($"{Name}: response");

    public void Text(string s) => Calls.Add($"{Name}: text {s}");

    public void Flag(bool b) => Calls.Add($"{Name}: flag {b}");
}

/// <summary>Reports when its object stops running, so tests can see the order things were switched off in.</summary>
public sealed class DisableProbe : Behaviour
{
    public Action<string>? Disabled { get; set; }

    protected override void OnDisable() => Disabled?.Invoke(Name);
}

/// <summary>Holds number references the way an app behaviour would, to read them from a scene file.</summary>
[ContentType]
public sealed class ReferenceHolder : Behaviour
{
    public FloatReference Speed = new();

    public FloatReference Fixed = new();

    public FloatReference Untouched = new(7f);
}
