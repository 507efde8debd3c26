namespace ContentServer.Releases;

/// <summary>An upload that cannot become a release; the message says why in one sentence, for the publisher.</summary>
public sealed class ReleaseRejectedException : Exception
{
    public ReleaseRejectedException(string message, int status = 400)
        : base(message)
    {
        Status = status;
    }

    /// <summary>The HTTP status the refusal is answered with.</summary>
    public int Status { get; }
}
