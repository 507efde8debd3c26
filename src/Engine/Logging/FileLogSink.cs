namespace Engine.Logging;

/// <summary>
/// Appends each line to a file and flushes it at once, so a crash loses no line. With a
/// <see cref="FileLogRotation"/> a file that would outgrow its size is moved aside, and the oldest beyond the kept number removed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileLogRotation? m_Rotation;
    private StreamWriter m_Writer;

    public FileLogSink(string path, FileLogRotation? rotation = null)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        FilePath = path;
        m_Rotation = rotation;
        if (rotation is not null && File.Exists(path) && new FileInfo(path).Length >= rotation.MaxBytes)
        {
            Rotate(rotation);
        }

        m_Writer = Open(path);
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message)
    {
        var line = LogFormat.Line(level, message);
        if (m_Rotation is { } rotation && m_Writer.BaseStream.Length > 0 && m_Writer.BaseStream.Length + line.Length + 1 > rotation.MaxBytes)
        {
            m_Writer.Dispose();
            Rotate(rotation);
            m_Writer = Open(FilePath);
        }

        m_Writer.WriteLine(line);
    }

    public void Dispose() => m_Writer.Dispose();

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            AutoFlush = true,
        };

    private void Rotate(FileLogRotation rotation)
    {
        try
        {
            File.Delete(FileLogRotation.FileName(FilePath, rotation.KeptFiles));
            for (var generation = rotation.KeptFiles - 1; generation >= 0; generation--)
            {
                var from = FileLogRotation.FileName(FilePath, generation);
                if (File.Exists(from))
                {
                    File.Move(from, FileLogRotation.FileName(FilePath, generation + 1), overwrite: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // NOTE: another run may be moving the same files; the log then only grows a little longer.
        }
    }
}
