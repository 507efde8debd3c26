using System.Numerics;
using Engine.Objects;
using Engine.Registry;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

/// <summary>Members of each animatable kind, and operations for clip events that write "frame:operation:argument" to the journal.</summary>
[ContentType]
public sealed class AnimationProbe : Behaviour
{
    public float Alpha;
    public int Step;
    public bool Lit;
    public string Caption = string.Empty;

    [Serialized]
    private Vector2 m_Offset = Vector2.Zero;

    public Vector2 Offset => m_Offset;

    public float Glow { get; set; }

    public void Hit() => Write(nameof(Hit), "-");

    public void Note(string text) => Write(nameof(Note), text);

    public void Count(int amount) => Write(nameof(Count), amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Take(Counter counter) => Write(nameof(Take), counter.Name + "=" + counter.Value);

    /// <summary>Shares its name with the recorder's text operation, so an event with a number skips the recorder and lands here.</summary>
    public void Say(int times) => Write(nameof(Say), times.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Boom() => throw new InvalidOperationException("the probe exploded");

    private void Write(string operation, string argument) =>
        Log.Info($"{TestEngine.JournalPrefix}{Time.FrameCount}:{operation}:{argument}");
}
