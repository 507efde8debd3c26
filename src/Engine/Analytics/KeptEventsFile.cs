using Engine.Logging;
using Engine.Storage;

namespace Engine.Analytics;

/// <summary>
/// The events a run could not deliver, kept under the data directory for the next start. Every save
/// replaces the whole file through a temporary file and a rename, so it is never half written.
/// </summary>
internal sealed class KeptEventsFile
{
    public const string FileName = "analytics-pending.json";

    private readonly Logger m_Log;

    public KeptEventsFile(string dataDirectory, Logger log)
    {
        m_Log = log;
        FilePath = dataDirectory.Length == 0 ? null : Path.Combine(dataDirectory, FileName);
    }

    /// <summary>Null when there is no data directory, and events live only as long as the run.</summary>
    public string? FilePath { get; }

    /// <summary>What the file holds; a damaged file is moved aside, so it is neither sent nor lost.</summary>
    public List<AnalyticsEntry> Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return [];
        }

        byte[] content;
        try
        {
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"Kept analytics events in {FilePath} could not be read ({e.Message}); they stay there for a later start.");
            return [];
        }

        var entries = AnalyticsBatchJson.Read(content, out var skipped, out var problem);
        if (entries is null)
        {
            SetAside(problem);
            return [];
        }

        if (skipped > 0)
        {
            m_Log.Warning($"Kept analytics events in {FilePath}: {skipped} without a kind (\"event\" or \"screen\") or a name were left out.");
        }

        return entries;
    }

    /// <summary>Replaces the file with these entries, or removes it when there are none; false when the disk refused.</summary>
    public bool Save(IReadOnlyList<AnalyticsEntry> entries)
    {
        if (FilePath is null)
        {
            return true;
        }

        try
        {
            if (entries.Count == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                AtomicFile.Replace(FilePath, AnalyticsBatchJson.Write(entries, withSubmissions: true));
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"Analytics events could not be kept in {FilePath} ({e.Message}); the {entries.Count} not yet delivered are held in memory only.");
            return false;
        }
    }

    private void SetAside(string problem)
    {
        var aside = FilePath + ".corrupt";
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            m_Log.Warning($"Kept analytics events in {FilePath} are damaged ({problem}); the file was moved to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"Kept analytics events in {FilePath} are damaged ({problem}) and could not be moved aside ({e.Message}).");
        }
    }
}
