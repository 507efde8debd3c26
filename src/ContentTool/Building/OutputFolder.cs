using ContentTool.Cli;

namespace ContentTool.Building;

/// <summary>
/// Puts a finished folder in place. The content is written to a hidden folder beside the output and
/// only then renamed into it, so a failure at any point leaves the output as it was.
/// </summary>
internal static class OutputFolder
{
    /// <summary>The output may not be a file, the source itself, inside it, or around it.</summary>
    public static void CheckApart(string sourceRoot, string outputRoot)
    {
        if (File.Exists(outputRoot))
        {
            throw new ContentToolException($"The output {outputRoot} is a file, not a folder.");
        }

        if (outputRoot == sourceRoot || SourceTree.IsInside(sourceRoot, outputRoot) || SourceTree.IsInside(outputRoot, sourceRoot))
        {
            throw new ContentToolException($"The output folder {outputRoot} and the source folder {sourceRoot} must lie apart, neither inside the other.");
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> and moves it into <paramref name="outputRoot"/>. When the output
    /// already exists only the <paramref name="owned"/> top-level items are replaced, so files beside them
    /// (a server's database) stay.
    /// </summary>
    public static void Publish(string outputRoot, SiteContent content, IReadOnlyList<string> owned)
    {
        var parent = Path.GetDirectoryName(outputRoot)!;
        var name = Path.GetFileName(outputRoot);
        var staging = Interruption.Track(Path.Combine(parent, $".{name}.building-{Guid.NewGuid():N}"));
        try
        {
            Directory.CreateDirectory(parent);
            content.WriteTo(staging);
            Directory.CreateDirectory(staging);
            if (!Directory.Exists(outputRoot))
            {
                Directory.Move(staging, outputRoot);
                return;
            }

            Swap(outputRoot, staging, Path.Combine(parent, $".{name}.previous-{Guid.NewGuid():N}"), owned);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The output {outputRoot} could not be written, and was left as it was: {ex.Message}");
        }
        finally
        {
            DeleteQuietly(staging);
            Interruption.Untrack(staging);
        }
    }

    /// <summary>Moves the output's own items aside, the new ones in (server.json last), and rolls back on failure.</summary>
    private static void Swap(string outputRoot, string staging, string previous, IReadOnlyList<string> owned)
    {
        Directory.CreateDirectory(previous);
        var movedAside = new List<string>();
        var movedIn = new List<string>();
        try
        {
            foreach (var item in Enumerable.Reverse(owned))
            {
                if (Move(Path.Combine(outputRoot, item), Path.Combine(previous, item)))
                {
                    movedAside.Add(item);
                }
            }

            foreach (var item in owned)
            {
                if (Move(Path.Combine(staging, item), Path.Combine(outputRoot, item)))
                {
                    movedIn.Add(item);
                }
            }
        }
        catch
        {
            var restored = true;
            foreach (var item in movedIn)
            {
                restored &= TryMove(Path.Combine(outputRoot, item), Path.Combine(staging, item));
            }

            foreach (var item in movedAside)
            {
                restored &= TryMove(Path.Combine(previous, item), Path.Combine(outputRoot, item));
            }

            // NOTE: when anything could not be put back, the old items stay in the hidden folder rather than being lost.
            if (restored)
            {
                DeleteQuietly(previous);
            }

            throw;
        }

        DeleteQuietly(previous);
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            Move(from, to);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Move(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
            return true;
        }

        if (File.Exists(from))
        {
            File.Move(from, to);
            return true;
        }

        return false;
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover hidden folder is untidy but harmless; the next build uses another name.
        }
    }
}
