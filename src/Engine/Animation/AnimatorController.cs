using Engine.Assets;
using Engine.Registry;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// The states an animator moves between, the parameters code sets and the transitions those parameters
/// and the clips' exit times drive. A controller that names an unknown state or parameter does not load.
/// </summary>
[ContentType]
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> Parameters = [];

    public List<AnimatorState> States = [];

    public string DefaultState = string.Empty;

    public List<AnimatorTransition> Transitions = [];

    /// <summary>Throws a <see cref="ContentException"/> naming the controller and the first name or value that is wrong.</summary>
    public void Validate()
    {
        AnimatorGraph.Compile(this);
        foreach (var state in States)
        {
            try
            {
                state.Clip!.Validate();
            }
            catch (ContentException ex)
            {
                throw new ContentException($"{Describe()}, state \"{state.Name}\": {ex.Message}");
            }
        }
    }

    internal string Describe() => $"animator controller \"{(AssetPath.Length > 0 ? AssetPath : Name)}\"";

    protected internal override void OnLoaded()
    {
        // NOTE: Assets.Create hands out an empty controller that code fills in afterwards; an animator checks it when it first plays.
        if (AssetPath.Length == 0 && States.Count == 0 && Parameters.Count == 0 && Transitions.Count == 0 && string.IsNullOrEmpty(DefaultState))
        {
            return;
        }

        foreach (var state in States)
        {
            // Clips written in place take their state's name, so messages about them say which one.
            if (state?.Clip is { AssetPath.Length: 0, Name.Length: 0 } inline && !string.IsNullOrEmpty(state.Name))
            {
                inline.Name = state.Name;
            }
        }

        Validate();
    }
}
