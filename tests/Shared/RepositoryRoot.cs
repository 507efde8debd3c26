namespace Tests.Shared;

/// <summary>The checkout the tests run from, found by walking up from the test binaries.</summary>
internal static class RepositoryRoot
{
    public static readonly string Path = Find();

    public static string Script(string name) => System.IO.Path.Combine(Path, "scripts", name);

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(folder.FullName, "ArViewer.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No ArViewer.slnx above {AppContext.BaseDirectory}.");
    }
}
