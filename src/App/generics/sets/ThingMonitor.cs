using Engine.Callbacks;
using Engine.Objects;
using Engine.Registry;
using Engine.UI;

namespace Generics.Sets;

/// <summary>Keeps a line of text telling how many things are in a set, rewritten only when the count moves.</summary>
[ContentType]
public class ThingMonitor : Behaviour
{
    public ThingRuntimeSet Set = null!;

    /// <summary>The label that shows the count.</summary>
    public TextLabel? Text;

    /// <summary>Receives every text the monitor writes, for anything besides the label that shows it.</summary>
    public CallbackList<string> TextChanged = new();

    // -1 is never a count, so the first frame always writes and catches up with anything that joined
    // or left the set between enabling and that frame.
    private int previousCount = -1;

    /// <summary>The text the monitor wrote last; empty before the first time.</summary>
    public string CurrentText { get; private set; } = "";

    protected override void OnEnable()
    {
        if (Set is null)
        {
            Log.Error($"ThingMonitor on \"{Name}\" has no Set to count.");
            return;
        }

        UpdateText();
    }

    protected override void Update()
    {
        if (Set is null)
        {
            return;
        }

        // Taken before writing: should whoever listens to the text change the set, the next frame notices.
        var count = Set.Items.Count;
        if (previousCount != count)
        {
            UpdateText();
            previousCount = count;
        }
    }

    public void UpdateText()
    {
        if (Set is null)
        {
            return;
        }

        CurrentText = "There are " + Set.Items.Count + " things.";
        if (Text is not null)
        {
            Text.Text = CurrentText;
        }

        TextChanged.Invoke(CurrentText);
    }
}
