using Engine.Callbacks;
using Engine.Registry;

namespace Engine.UI;

/// <summary>
/// A horizontal scroll view whose content's children are pages: a drag ends on the nearest page, and
/// code can go to a page. With <see cref="RestartOnEnable"/> it goes back to the first page whenever it
/// is enabled.
/// </summary>
[ContentType]
public sealed class HorizontalSnapScroll : ScrollRect
{
    public HorizontalSnapScroll()
    {
        Horizontal = true;
        Vertical = false;
    }

    public int StartingScreen;

    public bool RestartOnEnable;

    public PageChanged OnPageChanged = new();

    public int CurrentPage { get; private set; }

    public int PageCount => Content?.Children.Count(c => c.GameObject.ActiveSelf) ?? 0;

    public void GoToScreen(int page)
    {
        if (PageCount == 0)
        {
            return;
        }

        var target = Math.Clamp(page, 0, PageCount - 1);
        HorizontalNormalizedPosition = PageCount <= 1 ? 0f : target / (float)(PageCount - 1);
        if (target != CurrentPage)
        {
            CurrentPage = target;
            OnPageChanged.Invoke(target);
        }
    }

    public void NextScreen() => GoToScreen(CurrentPage + 1);

    public void PreviousScreen() => GoToScreen(CurrentPage - 1);

    public override void OnEndDrag(PointerEvent e)
    {
        if (PageCount > 1)
        {
            GoToScreen((int)MathF.Round(HorizontalNormalizedPosition * (PageCount - 1)));
        }
    }

    private bool m_WasEnabled;

    protected override void OnEnable()
    {
        if (RestartOnEnable || !m_WasEnabled)
        {
            m_WasEnabled = true;
            CurrentPage = -1;
            GoToScreen(StartingScreen);
        }
    }
}
