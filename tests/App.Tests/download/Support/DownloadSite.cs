using System.Text;

namespace App.Tests.Download.Support;

/// <summary>A small site folder for the content server: one app with a project list, and a storage tree tests fill.</summary>
internal sealed class DownloadSite : IDisposable
{
    public const int AppId = 1;
    public const string ProjectListVersion = "1";
    public const string ProjectList = """{"projects": [{"id": 11, "name": "Brochure, spring"}]}""";

    private const string Manifest = """
        {"apps": [
          {"identifier": "nl.arviewer.brochure", "id": 1, "appInfo": "docs/app-1.json",
           "projects": {"1": "docs/projects-1-1.json"}, "debugProjects": {}}
        ]}
        """;

    public DownloadSite()
    {
        Root = Path.Combine(Path.GetTempPath(), "download-site-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "site");
        Write("server.json", Encoding.UTF8.GetBytes(Manifest));
        Write("docs/app-1.json", Encoding.UTF8.GetBytes("""{"identifier": "nl.arviewer.brochure"}"""));
        Write("docs/projects-1-1.json", Encoding.UTF8.GetBytes(ProjectList));
        Directory.CreateDirectory(Path.Combine(Folder, "storage"));
    }

    public string Root { get; }

    /// <summary>The folder the server serves.</summary>
    public string Folder { get; }

    /// <summary>Puts a file into storage at <paramref name="relative"/> (such as "images/a.png").</summary>
    public void Store(string relative, byte[] bytes) => Write(Path.Combine("storage", relative), bytes);

    /// <summary>A file that announces <paramref name="length"/> bytes without taking the disk space: only its size is ever asked for.</summary>
    public void StoreSparse(string relative, long length)
    {
        var path = Path.Combine(Folder, "storage", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.SetLength(length);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
