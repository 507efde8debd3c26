using Engine.Animation;
using Engine.Objects;
using Engine.Registry;

/// <summary>Sets and flips flags of the animator on its own object; the animator is looked up at every call.</summary>
[ContentType]
public class AnimatorBoolSetter : Behaviour
{
    protected override void Start() => Log.Info("just got the animator");

    public void SetBoolean(string boolName, bool boolVal)
    {
        if (Animator() is { } animator)
        {
            animator.SetBool(boolName, boolVal);
        }
    }

    public void ToggleBoolean(string boolName)
    {
        Log.Info(boolName + " made it here");
        if (Animator() is { } animator)
        {
            animator.SetBool(boolName, !animator.GetBool(boolName));
        }
    }

    private Animator? Animator()
    {
        var animator = GetComponent<Animator>();
        if (animator is null)
        {
            Log.Warning("Animator is null");
        }

        return animator;
    }
}
