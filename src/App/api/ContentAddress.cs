namespace ApiManagement;

/// <summary>Addresses in the app's content storage, which is reached over plain HTTP at <see cref="App.bucketname"/>.</summary>
public static class ContentAddress
{
    /// <summary>
    /// "http://" + bucket + "/" + folder + platform + "/" + bundle. Nothing is put between the folder and the
    /// platform name: the release's folder brings its own "/" when it needs one.
    /// </summary>
    public static string Bundle(App app, string platformName, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(app);
        return "http://" + app.bucketname + "/" + (app.content?.folder ?? string.Empty) + platformName + "/" + bundleName;
    }

    /// <summary>"http://" + bucket + "/" + relative path, for catalogue images and expansion files.</summary>
    public static string File(App app, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(app);
        return "http://" + app.bucketname + "/" + relativePath;
    }
}
