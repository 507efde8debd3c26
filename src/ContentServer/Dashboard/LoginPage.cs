/*
 * Builds the login page as one HTML string inside the shared dashboard layout; the form posts its
 * token field to /admin/login.
 */
using System.Net;

namespace ContentServer.Dashboard;

/// <summary>The form that takes the admin token once; the answer sets the session cookie.</summary>
internal static class LoginPage
{
    /// <summary>
    /// A null problem leaves the error paragraph out; any other text is HTML-encoded first, so
    /// markup in it shows as plain characters.
    /// </summary>
    public static string Render(string? problem) => DashboardLayout.Page("Publisher dashboard: log in", $"""
        <header><h1>Publisher dashboard</h1></header>
        <section>
        <form method="post" action="/admin/login" autocomplete="off">
        <label for="token">Admin token</label>
        <input type="password" id="token" name="token" required minlength="32" maxlength="32" autofocus>
        {(problem is null ? string.Empty : $"<p class=\"error\" id=\"login-error\">{WebUtility.HtmlEncode(problem)}</p>")}
        <p><button type="submit" class="primary" id="login">Log in</button></p>
        </form>
        <p class="empty">The admin token is the server's <code>--admin-token-file</code>, not the devices' access token.</p>
        </section>

        """);
}
