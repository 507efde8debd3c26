using Engine.Objects;
using Engine.Registry;
using Engine.UI;

/// <summary>Sends a snapping scroll view back to its starting page.</summary>
[ContentType]
public class PanelController : Behaviour
{
    public HorizontalSnapScroll snap = null!;

    public void OnRefreshSnap()
    {
        Log.Info("Called this");
        if (snap is null)
        {
            Log.Warning($"PanelController on \"{Name}\" has no snap set, so there is nothing to refresh.");
            return;
        }

        // The scroll view goes back to its starting page when it is enabled with this option set.
        snap.RestartOnEnable = true;
        snap.Enabled = false;
        snap.Enabled = true;
    }
}
