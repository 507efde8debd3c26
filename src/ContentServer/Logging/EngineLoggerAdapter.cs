/*
 * Passes one ASP.NET log category on to the engine's logger, folding each entry and its exception
 * into a single text that starts with the category name.
 */
using Microsoft.Extensions.Logging;
using EngineLevel = Engine.Logging.LogLevel;
using EngineLogger = Engine.Logging.Logger;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace ContentServer.Logging;

/// <summary>One ASP.NET log category written as engine log lines; below warning nothing is written.</summary>
internal sealed class EngineLoggerAdapter : ILogger
{
    private readonly EngineLogger m_Log;
    private readonly string m_Category;

    public EngineLoggerAdapter(EngineLogger log, string category)
    {
        m_Log = log;
        m_Category = category;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// None has the highest numeric value of the levels, so the lower bound alone would let it
    /// through.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Checked again here because a caller may log without asking IsEnabled first; it also
        // spares the formatter call.
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var text = $"{m_Category}: {formatter(state, exception)}";
        if (exception is not null)
        {
            // Adds the exception's type and message only, without stack trace or inner exceptions.
            text += $" ({exception.GetType().Name}: {exception.Message})";
        }

        // Error and Critical both end up as the engine's Error.
        m_Log.Write(logLevel == LogLevel.Warning ? EngineLevel.Warning : EngineLevel.Error, text);
    }
}
