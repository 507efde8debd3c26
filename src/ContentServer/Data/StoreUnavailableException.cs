namespace ContentServer.Data;

/// <summary>The server gave up on the store before asking it (a write waited its bounded time for its turn, say); nothing was written.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(StoreFault fault, string message)
        : base(message)
    {
        Fault = fault;
    }

    public StoreFault Fault { get; }
}
