namespace ApiManagement;

/// <summary>
/// The catalogue record of this app as the server's app-info and project-list documents give it; its
/// keys are those of <see cref="ContentFormats.Catalogue.CatalogueSchema"/>. It is read by the engine's
/// mapper rather than a serializer because a project-list document is laid over the app already loaded,
/// replacing only the keys it holds, and a null text reads as empty.
/// </summary>
public class App
{
    /// <summary>Server id; part of the project-list address.</summary>
    public int id;

    public string name = string.Empty;

    /// <summary>The content storage's address without a scheme; see <see cref="ContentAddress"/>.</summary>
    public string bucketname = string.Empty;

    public string infotext = string.Empty;

    /// <summary>The current content release.</summary>
    public Content content = new();

    /// <summary>The catalogue in server order, which is also the catalogue screen's order.</summary>
    public List<Project> projects = [];
}
