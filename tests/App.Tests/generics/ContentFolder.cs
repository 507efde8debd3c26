namespace App.Tests.Generics;

/// <summary>A content folder on disk for one test, laid out as the app's own: <c>scenes/</c> and <c>assets/</c>.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "generics-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Scene(string name, string json) => Write(Path.Combine("scenes", name + ".scene.json"), json);

    public ContentFolder Asset(string path, string json) => Write(Path.Combine("assets", path + ".asset.json"), json);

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

    private ContentFolder Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }
}
