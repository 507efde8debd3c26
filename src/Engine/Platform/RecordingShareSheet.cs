namespace Engine.Platform;

/// <summary>Shares nothing and remembers every request; for headless runs and tests.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> m_Requests = [];

    public IReadOnlyList<ShareRequest> Requests => m_Requests;

    public void Share(ShareRequest request) => m_Requests.Add(request);
}
