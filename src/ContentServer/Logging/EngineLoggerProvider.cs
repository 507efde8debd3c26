using Microsoft.Extensions.Logging;
using EngineLogger = Engine.Logging.Logger;

namespace ContentServer.Logging;

/// <summary>Sends ASP.NET's log through the engine's <see cref="EngineLogger"/>, whose redaction strips access tokens.</summary>
internal sealed class EngineLoggerProvider : ILoggerProvider
{
    private readonly EngineLogger m_Log;

    public EngineLoggerProvider(EngineLogger log)
    {
        m_Log = log;
    }

    public ILogger CreateLogger(string categoryName) => new EngineLoggerAdapter(m_Log, categoryName);

    public void Dispose()
    {
    }
}
