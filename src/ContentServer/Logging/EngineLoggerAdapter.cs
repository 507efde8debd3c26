using Microsoft.Extensions.Logging;
using EngineLevel = Engine.Logging.LogLevel;
using EngineLogger = Engine.Logging.Logger;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace ContentServer.Logging;

/// <summary>
/// One log category written as engine log lines, whose redaction strips access tokens from every line
/// before a sink sees it. The server's own categories write from information up, each line as it reads
/// to an operator; the framework's write warnings and errors, named by their category.
/// </summary>
internal sealed class EngineLoggerAdapter : ILogger
{
    /// <summary>The prefix of the categories of this server's own types (those of <c>ILogger&lt;T&gt;</c>).</summary>
    public const string OwnCategories = "ContentServer";

    private readonly EngineLogger m_Log;
    private readonly string m_Category;
    private readonly bool m_Own;

    public EngineLoggerAdapter(EngineLogger log, string category)
    {
        m_Log = log;
        m_Category = category;
        m_Own = category.StartsWith(OwnCategories + ".", StringComparison.Ordinal);
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= (m_Own ? LogLevel.Information : LogLevel.Warning) && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var message = formatter(state, exception);
        var text = m_Own ? message : $"{m_Category}: {message}";
        if (exception is not null)
        {
            text += $" ({exception.GetType().Name}: {exception.Message})";
        }

        m_Log.Write(logLevel switch
        {
            LogLevel.Information => EngineLevel.Info,
            LogLevel.Warning => EngineLevel.Warning,
            _ => EngineLevel.Error,
        }, text);
    }
}
