using System.Collections;
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;

namespace Screenshot;

/// <summary>
/// Takes a screenshot of the AR view without the app's own controls (objects tagged
/// "OmitOnScreenshot"), shows it in a preview and hands it to the device's share sheet.
/// </summary>
[ContentType]
public class ScreenshotManager : Behaviour
{
    public const string OmitTag = "OmitOnScreenshot";

    private const float PollInterval = 0.1f;
    private const double GiveUpAfterSeconds = 10.0;

    /// <summary>Full path of the last screenshot; empty until the first capture.</summary>
    public string fileLocation = string.Empty;

    /// <summary>The preview: shows the captured picture; its object is hidden until a capture is loaded.</summary>
    public Image? screenshotCanvas;

    private long m_LastFileTime;
    private Texture? m_Picture;

    /// <summary>The device's local date and time, which names the files; tests fix it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>Hides the tagged controls and starts the capture; returns at once.</summary>
    public void captureScreenshot()
    {
        var turnBackOn = new List<GameObject>();
        foreach (var go in Scenes.FindGameObjectsWithTag(OmitTag))
        {
            if (go.ActiveSelf)
            {
                go.SetActive(false);
                turnBackOn.Add(go);
                Log.Info("Turning off " + go.Name + " for screenshot.");
            }
        }

        StartRoutine(waitForScreenshot("visualiser-" + NextFileTime() + ".png", turnBackOn));
    }

    /// <summary>
    /// Captures the screen into <paramref name="fileName"/>, waits for the file, shows it in the preview
    /// and turns the hidden controls back on. After ten seconds without a file it gives up with an error;
    /// the controls come back then too.
    /// </summary>
    public IEnumerator waitForScreenshot(string fileName, List<GameObject> turnBackOn)
    {
        fileLocation = Device.IsEditor ? fileName : Device.PersistentDataPath + "/" + fileName;
        var location = fileLocation;
        Context.Renderer.CaptureScreen(location);
        yield return WaitForEndOfFrame.Instance;

        var since = Time.Seconds;
        while (!File.Exists(location))
        {
            if (Time.Seconds - since >= GiveUpAfterSeconds)
            {
                Log.Error($"The screenshot {location} was not written within {GiveUpAfterSeconds:0} seconds; the hidden controls are shown again.");
                TurnBackOn(turnBackOn);
                yield break;
            }

            yield return new WaitForSeconds(PollInterval);
        }

        ShowPreview(location);
        TurnBackOn(turnBackOn);
    }

    /// <summary>Hands the last screenshot to the share sheet and closes the preview.</summary>
    public void shareLastKnownScreenshot()
    {
        if (string.IsNullOrEmpty(fileLocation))
        {
            Log.Warning("There is no screenshot to share yet: take one first.");
            return;
        }

        Context.ShareSheet.Share(new Engine.Platform.ShareRequest(string.Empty, [fileLocation], string.Empty, string.Empty, "image/png", true, string.Empty));
        screenshotCanvas?.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => ReleasePicture();

    private void ShowPreview(string location)
    {
        Texture picture;
        try
        {
            picture = Context.Renderer.Graphics.LoadTexture(File.ReadAllBytes(location));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"The screenshot {location} cannot be shown: {ex.Message}");
            return;
        }

        if (screenshotCanvas is null)
        {
            Log.Warning($"ScreenshotManager on \"{Name}\" has no preview image (screenshotCanvas); the screenshot is kept at {location}.");
            Context.Renderer.Graphics.Release(picture);
            return;
        }

        ReleasePicture();
        m_Picture = picture;
        screenshotCanvas.Sprite = picture;
        screenshotCanvas.GameObject.SetActive(true);
    }

    private static void TurnBackOn(List<GameObject> turnBackOn)
    {
        foreach (var go in turnBackOn)
        {
            go.SetActive(true);
        }
    }

    private void ReleasePicture()
    {
        if (m_Picture is null)
        {
            return;
        }

        if (screenshotCanvas is not null && screenshotCanvas.Sprite == m_Picture)
        {
            screenshotCanvas.Sprite = null;
        }

        Context.Renderer.Graphics.Release(m_Picture);
        m_Picture = null;
    }

    /// <summary>The local time as a file time (100 ns steps since 1601, UTC); never the same twice, so two quick captures keep both files.</summary>
    private long NextFileTime()
    {
        var fileTime = LocalNow().ToFileTime();
        m_LastFileTime = fileTime > m_LastFileTime ? fileTime : m_LastFileTime + 1;
        return m_LastFileTime;
    }
}
