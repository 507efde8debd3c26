namespace ContentTool.Cli;

/// <summary>
/// Where a command may write: never onto one of its inputs, never inside an input folder (the next
/// run would read what it wrote there) and, for an output folder that is replaced whole, never around
/// an input. Checked before any work starts, with paths compared after following symbolic links, so
/// a link to the user's only recording is refused as the recording itself.
/// </summary>
internal static class OutputPlace
{
    /// <summary>Throws a sentence naming both when <paramref name="output"/> collides with one of <paramref name="inputs"/>.</summary>
    /// <param name="option">The output's option, for the message (--out, --report).</param>
    /// <param name="inputs">Each input's option and path; a null path is an input not given.</param>
    public static void RequireApart(string option, string output, IEnumerable<(string Option, string? Path)> inputs)
    {
        var target = Canonical(output);
        foreach (var (inputOption, path) in inputs)
        {
            if (path is null)
            {
                continue;
            }

            var input = Canonical(path);
            if (input == target)
            {
                throw new ContentToolException($"The output {option} {output} is the input {inputOption} {path}; writing it would destroy the input, so name another place.");
            }

            if (Directory.Exists(input) && IsInside(input, target))
            {
                throw new ContentToolException($"The output {option} {output} lies inside the input folder {inputOption} {path}, where the next run would read it as input; write it elsewhere.");
            }

            if (IsInside(target, input))
            {
                throw new ContentToolException($"The output {option} {output} holds the input {inputOption} {path}, which writing it would replace; write it elsewhere.");
            }
        }
    }

    /// <summary>
    /// Tries writing where the output goes (in its nearest folder that exists: every command makes the
    /// missing ones when it writes, and only then, so a failed run leaves no empty folders), so an
    /// unwritable or full place is said before the work rather than after it.
    /// </summary>
    public static void Prepare(string option, string output)
    {
        var target = Path.GetFullPath(output);
        var parent = Path.GetDirectoryName(target);
        if (parent is null)
        {
            throw new ContentToolException($"The output {option} {output} is the root of the file system; name a folder or a file in one.");
        }

        var existing = parent;
        while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } up)
        {
            if (File.Exists(existing))
            {
                throw new ContentToolException($"The output {option} {output} cannot be written: {existing} is a file, not a folder.");
            }

            existing = up;
        }

        var probe = Path.Combine(existing, $".{Path.GetFileName(target)}.probe-{Guid.NewGuid():N}");
        try
        {
            using (var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                file.Write(new byte[4096]);
                file.Flush(flushToDisk: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The output {option} {output} cannot be written in {existing}, so nothing was started: {ex.Message}");
        }
        finally
        {
            if (File.Exists(probe))
            {
                File.Delete(probe);
            }
        }
    }

    /// <summary>The full path with every symbolic link on the way followed (as far as the path exists).</summary>
    public static string Canonical(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var resolved = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(resolved, parts[i]);
            FileSystemInfo entry = new FileInfo(next);
            if (!entry.Exists)
            {
                entry = new DirectoryInfo(next);
            }

            if (!entry.Exists && entry.LinkTarget is null)
            {
                // Nothing more exists to follow: the rest is taken as written.
                return Path.Combine([resolved, .. parts[i..]]);
            }

            try
            {
                var link = entry.ResolveLinkTarget(returnFinalTarget: true);
                resolved = link is null ? next : Path.GetFullPath(link.FullName);
            }
            catch (IOException)
            {
                resolved = next;
            }
        }

        return resolved.Length > root.Length ? resolved.TrimEnd(Path.DirectorySeparatorChar) : resolved;
    }

    private static bool IsInside(string folder, string path) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
