namespace ApiManagement;

/// <summary>A content release of the app.</summary>
public class Content
{
    public int id;

    public int versionnumber;

    /// <summary>
    /// The release's path prefix inside the content storage. The platform name is appended to it as it
    /// stands, so a folder meant as a directory carries its own trailing "/".
    /// </summary>
    public string folder = string.Empty;

    public int app_id;

    public string created_at = string.Empty;

    public string updated_at = string.Empty;

    public string changelog = string.Empty;
}
