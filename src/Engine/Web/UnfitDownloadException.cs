namespace Engine.Web;

/// <summary>Worker: a complete body that its handler's check refused; the transfer ends as a failure with this reason.</summary>
internal sealed class UnfitDownloadException : Exception
{
    public UnfitDownloadException(string reason)
        : base(reason)
    {
    }
}
