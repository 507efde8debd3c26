using Engine.Animation;
using Engine.Objects;
using Engine.Registry;

/// <summary>
/// Shows one of its child panels at a time. Naming the panel that is showing hides it again through the
/// animators; the buttons come back while the panel animates away.
/// </summary>
[ContentType]
public class ContentPanelToggle : Behaviour
{
    private const string ShowParameter = "Show";

    public List<GameObject> children = new();

    public GameObject? activePanel;

    public Animator buttonsAnimator = null!;

    public Animator panelAnimator = null!;

    protected override void Start()
    {
        children = Transform.Children.Select(c => c.GameObject).ToList();
        foreach (var child in children)
        {
            child.SetActive(false);
        }
    }

    public void EnablePanel(string panelName)
    {
        foreach (var child in (children ?? []).ToArray())
        {
            if (child is null || child.IsDestroyed)
            {
                continue;
            }

            if (child.Name != panelName)
            {
                child.SetActive(false);
            }
            else if (child == activePanel)
            {
                // Left active: the panel animator hides it.
                HidePanel();
            }
            else
            {
                child.SetActive(true);
                activePanel = child;
                ShowPanel();
            }
        }
    }

    public void HidePanel()
    {
        activePanel = null;
        SetShow(buttonsAnimator, nameof(buttonsAnimator), true);
        SetShow(panelAnimator, nameof(panelAnimator), false);
    }

    public void ShowPanel()
    {
        SetShow(buttonsAnimator, nameof(buttonsAnimator), false);
        SetShow(panelAnimator, nameof(panelAnimator), true);
    }

    private void SetShow(Animator? animator, string setting, bool value)
    {
        if (animator is null)
        {
            Log.Warning($"ContentPanelToggle on \"{Name}\" has no {setting} set, so \"{ShowParameter}\" is not set on it.");
            return;
        }

        animator.SetBool(ShowParameter, value);
    }
}
