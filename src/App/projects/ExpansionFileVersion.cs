using ApiManagement;

/// <summary>
/// The version of an expansion file as the catalogue names it: its own "updated_at" when the catalogue
/// gives one, otherwise the release it comes from (a published release has a storage folder of its own).
/// </summary>
public static class ExpansionFileVersion
{
    public static string Of(App app, Expansionfile file)
    {
        if (!string.IsNullOrWhiteSpace(file.updated_at))
        {
            return "updated " + file.updated_at.Trim();
        }

        // NOTE: the storage address's host and port are left out: the embedded demo server gets a new port at
        // every start, and the same release served from another origin is still the same file.
        var bucket = app.bucketname ?? string.Empty;
        var slash = bucket.IndexOf('/', StringComparison.Ordinal);
        var folder = slash < 0 ? string.Empty : bucket[(slash + 1)..];
        var content = app.content ?? new Content();
        return $"release {folder}|{content.folder}|{content.id}|{content.updated_at}";
    }
}
