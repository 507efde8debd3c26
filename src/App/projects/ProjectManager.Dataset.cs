using ApiManagement;

/// <summary>Where a started project's tracking dataset is read from.</summary>
public partial class ProjectManager
{
    /// <summary>
    /// The project's dataset location, or null when it has none or when its path from the catalogue would
    /// lead out of the data directory (the server must not choose which file the tracker opens).
    /// </summary>
    private string? DatasetLocationOf(Project p)
    {
        if (string.IsNullOrEmpty(p.database))
        {
            return null;
        }

        if (!CatalogPaths.TryResolve(Device.PersistentDataPath, p.database, out _, out var reason))
        {
            Log.Error($"The tracking dataset of project {p.name} is not loaded: \"{p.database}\" is refused, {reason}.");
            return null;
        }

        return p.getDatasetLocation(Device.PersistentDataPath);
    }
}
