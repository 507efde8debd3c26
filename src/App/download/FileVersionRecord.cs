using Engine.Storage;

namespace Download;

/// <summary>
/// Which version of a downloaded file is on the device, kept in a small text file beside it
/// ("NAME.version"). A file with no record, or a record of another version than the catalogue names,
/// is fetched again; the record is written only after the file is in place, so a crash between the two
/// costs one more download, never a stale file taken for a new one.
/// </summary>
public static class FileVersionRecord
{
    public const string Suffix = ".version";

    /// <summary>The version recorded for <paramref name="file"/> (a full path), or null when none can be read.</summary>
    public static string? Read(string file)
    {
        try
        {
            var path = file + Suffix;
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="file"/> exists and is recorded as <paramref name="version"/>.</summary>
    public static bool IsAt(string file, string version) =>
        File.Exists(file) && string.Equals(Read(file), version, StringComparison.Ordinal);

    /// <summary>Records <paramref name="version"/> for <paramref name="file"/>; throws the I/O error when it cannot be written.</summary>
    public static void Write(string file, string version) => AtomicFile.Replace(file + Suffix, version);

    /// <summary>Forgets the version of <paramref name="file"/>, so its next download fetches it afresh. The file itself stays.</summary>
    public static void Forget(string file)
    {
        try
        {
            File.Delete(file + Suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A record that cannot go now is re-checked against the catalogue at the next download anyway.
        }
    }
}
