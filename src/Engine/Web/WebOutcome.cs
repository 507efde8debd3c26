namespace Engine.Web;

/// <summary>How a transfer ended, as the worker hands it to the main thread.</summary>
internal readonly record struct WebOutcome(string? Error, bool IsNetworkError, bool IsHttpError)
{
    public static WebOutcome Success => new(null, false, false);

    public static WebOutcome Network(string error) => new(error, true, false);

    public static WebOutcome Http(string error) => new(error, false, true);
}
