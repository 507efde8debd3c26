using Engine.Assets;
using Engine.Registry;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// Keyed values of members of an object tree over time, and operations to call at given times. A clip
/// names members by child path, component and member, so one clip can animate any object with that shape.
/// </summary>
[ContentType]
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds of one pass through the clip.</summary>
    public float Length;

    /// <summary>Starts again at 0 after the end; otherwise the last frame holds.</summary>
    public bool Loop;

    public List<AnimationCurve> Curves = [];

    public List<AnimationEvent> Events = [];

    /// <summary>Throws a <see cref="ContentException"/> naming the clip and the first curve, key or event that is wrong.</summary>
    public void Validate()
    {
        if (!float.IsFinite(Length) || Length <= 0)
        {
            throw Fault(FormattableString.Invariant($"Length must be more than 0 seconds (it is {Length})"));
        }

        for (var i = 0; i < Curves.Count; i++)
        {
            var curve = Curves[i] ?? throw Fault($"curve {i + 1} is empty");
            if (string.IsNullOrEmpty(curve.Component) || string.IsNullOrEmpty(curve.Property))
            {
                throw Fault($"{curve.Describe(i)} needs both a Component and a Property");
            }

            try
            {
                CurveSampler.Compile(curve);
            }
            catch (ContentException ex)
            {
                throw Fault($"{curve.Describe(i)}: {ex.Message}");
            }
        }

        for (var i = 0; i < Events.Count; i++)
        {
            var e = Events[i] ?? throw Fault($"event {i + 1} is empty");
            if (string.IsNullOrEmpty(e.Operation))
            {
                throw Fault($"event {i + 1} names no Operation");
            }

            if (!float.IsFinite(e.Time) || e.Time < 0 || e.Time > Length)
            {
                throw Fault(FormattableString.Invariant($"event {i + 1} (\"{e.Operation}\") at {e.Time} s lies outside the clip, which runs from 0 to {Length} s"));
            }

            if (e.Argument is not (null or string or double or float or int or bool or Objects.EngineObject))
            {
                throw Fault($"event {i + 1} (\"{e.Operation}\"): an Argument is a text, a number, a flag or an asset");
            }
        }
    }

    internal string Describe() =>
        AssetPath.Length > 0 ? $"animation clip \"{AssetPath}\""
        : Name.Length > 0 ? $"animation clip \"{Name}\""
        : "inline animation clip";

    protected internal override void OnLoaded()
    {
        // NOTE: Assets.Create hands out an empty clip that code fills in afterwards; its curves are checked when an animator binds them.
        if (AssetPath.Length == 0 && Length == 0 && Curves.Count == 0 && Events.Count == 0)
        {
            return;
        }

        Validate();
    }

    private ContentException Fault(string message) => new($"{Describe()}: {message}");
}
