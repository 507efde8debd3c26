using ApiManagement;
using Engine.Objects;
using Engine.Registry;
using Engine.UI;

/// <summary>
/// Tells the user on the initial screen when the start-up has stopped without a catalogue, so the
/// screen never just waits for ever. The start-up itself shows nothing.
/// </summary>
[ContentType]
public class StartupNotice : Behaviour
{
    public TextLabel? Label;

    /// <summary>Hidden while the start-up runs, shown when it stopped.</summary>
    public GameObject? Panel;

    /// <summary>What shows that the start-up is busy (a spinner); hidden when it stopped.</summary>
    public GameObject? Busy;

    public string Message = "The catalogue could not be loaded: the server is not reachable and nothing is stored on this device yet. Connect to the internet and start the app again.";

    private ApiManager? m_Api;

    protected override void Update()
    {
        m_Api ??= Scenes.FindGameObject("GameControl")?.GetComponent<ApiManager>();
        if (m_Api is not { StartupStopped: true })
        {
            return;
        }

        if (Label is not null && Label.Text != Message)
        {
            Label.Text = Message;
        }

        Panel?.SetActive(true);
        Busy?.SetActive(false);
    }
}
