namespace Engine.Web;

/// <summary>How a transfer ended, as the worker hands it to the main thread.</summary>
internal readonly record struct WebOutcome(string? Error, bool IsNetworkError, bool IsHttpError, bool IsStoreFailure = false)
{
    public static WebOutcome Success => new(null, false, false);

    public static WebOutcome Network(string error) => new(error, true, false);

    public static WebOutcome Http(string error) => new(error, false, true);

    /// <summary>The body came but could not be kept (a full disk, a folder that cannot be written).</summary>
    public static WebOutcome NotStored(string error) => new(error, true, false, true);
}
