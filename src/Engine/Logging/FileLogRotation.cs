namespace Engine.Logging;

/// <summary>
/// How large a log file may grow and how many earlier ones are kept beside it: viewer.log, then
/// viewer.1.log (the newest earlier one) up to viewer.N.log.
/// </summary>
public sealed record FileLogRotation(long MaxBytes, int KeptFiles)
{
    /// <summary>A megabyte per file and three earlier files: some days of use, a few megabytes in all.</summary>
    public static FileLogRotation Default { get; } = new(1024 * 1024, 3);

    /// <summary>The name of the <paramref name="generation"/>th earlier file of <paramref name="path"/> (0 is the file itself).</summary>
    public static string FileName(string path, int generation)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (generation == 0)
        {
            return path;
        }

        var extension = Path.GetExtension(path);
        return path[..^extension.Length] + "." + generation.ToString(System.Globalization.CultureInfo.InvariantCulture) + extension;
    }
}
