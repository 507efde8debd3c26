using Engine.Animation;
using Engine.Objects;
using Engine.Registry;

/// <summary>Opens and closes the info menu through the animator's "Info" flag.</summary>
[ContentType]
public class MenuController : Behaviour
{
    private const string InfoParameter = "Info";

    public Animator MenuAnimator = null!;

    protected override void Start()
    {
        if (MenuAnimator is null)
        {
            Log.Error($"MenuController on \"{Name}\" has no MenuAnimator set, so the menu cannot open.");
            return;
        }

        // The menu stays as it was when its object is switched off and on again.
        MenuAnimator.KeepStateOnDisable = true;
    }

    public void toggleMenu()
    {
        if (MenuAnimator is null)
        {
            Log.Warning($"MenuController on \"{Name}\" has no MenuAnimator set, so toggleMenu does nothing.");
            return;
        }

        MenuAnimator.SetBool(InfoParameter, !MenuAnimator.GetBool(InfoParameter));
    }
}
