using Engine.Bundles;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;

/// <summary>
/// The hidden switch for debug content: from the tenth tap on, each tap unloads every content bundle,
/// flips the debug flag in the preference store and reloads the bootstrap scene, which starts the app
/// again with the new flag.
/// </summary>
[ContentType]
public class DebugEnabler : Behaviour
{
    private const int TapsNeeded = 10;

    private int clickCount;

    public void OnClick()
    {
        clickCount++;
        if (clickCount < TapsNeeded)
        {
            return;
        }

        foreach (var bundle in Context.Content.All.OfType<ContentBundle>().ToArray())
        {
            bundle.Unload(true);
        }

        var key = Device.ApplicationIdentifier + "_DEBUG";
        Prefs.SetInt(key, Prefs.GetInt(key) == 0 ? 1 : 0);
        Scenes.LoadSceneAsync("ControlScene", LoadSceneMode.Single);
    }
}
