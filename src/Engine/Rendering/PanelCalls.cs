namespace Engine.Rendering;

/// <summary>A panel's calls of this frame, and those that made the pixels its render target holds.</summary>
internal sealed class PanelCalls
{
    public List<PanelCommand> Next { get; private set; } = [];

    public List<PanelCommand> Drawn { get; private set; } = [];

    public bool HasDrawn { get; private set; }

    /// <summary>This frame's calls were drawn: they are what the target holds now.</summary>
    public void Swap()
    {
        (Next, Drawn) = (Drawn, Next);
        HasDrawn = true;
    }
}
