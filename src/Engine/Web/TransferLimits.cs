using Engine.Configuration;

namespace Engine.Web;

/// <summary>
/// How long a transfer may wait for a connection, and for its next byte (headers or body). An idle limit
/// of zero waits for ever; a connect limit of zero takes the client's default.
/// </summary>
internal readonly record struct TransferLimits(TimeSpan Connect, TimeSpan Idle)
{
    public static TransferLimits From(Settings settings) =>
        new(TimeSpan.FromSeconds(Math.Max(0, settings.ConnectTimeout)), TimeSpan.FromSeconds(Math.Max(0, settings.IdleTimeout)));
}
