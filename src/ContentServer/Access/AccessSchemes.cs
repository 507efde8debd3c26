namespace ContentServer.Access;

/// <summary>
/// The names of the server's credentials (one authentication scheme each) and of the policies that
/// say which of them a route group takes.
/// </summary>
internal static class AccessSchemes
{
    /// <summary>The devices' access token, in the query string as <see cref="DeviceTokenHandler.Parameter"/>.</summary>
    public const string DeviceToken = "DeviceToken";

    /// <summary>The admin token as an "Authorization: Bearer" header.</summary>
    public const string AdminToken = "AdminToken";

    /// <summary>The dashboard's signed session cookie.</summary>
    public const string DashboardSession = "DashboardSession";

    /// <summary>/api and the status page: the access token.</summary>
    public const string DevicePolicy = "Device";

    /// <summary>The publishing API: the admin token only.</summary>
    public const string AdminPolicy = "Admin";

    /// <summary>The dashboard's pages and forms: the admin token or a session.</summary>
    public const string DashboardPolicy = "Dashboard";

    /// <summary>The claim of a session principal that holds the session id its forms are tied to.</summary>
    public const string SessionIdClaim = "session";
}
