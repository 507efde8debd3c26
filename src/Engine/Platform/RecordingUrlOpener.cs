namespace Engine.Platform;

/// <summary>Opens nothing and remembers every address it was given; for headless runs and tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> m_Opened = [];

    public IReadOnlyList<string> OpenedUrls => m_Opened;

    public void Open(string url) => m_Opened.Add(url);
}
