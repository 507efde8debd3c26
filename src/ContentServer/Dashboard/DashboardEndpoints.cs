/*
 * Handles the requests behind the admin dashboard: it shows the page to a session or bearer
 * client, exchanges the admin token for a session cookie and serves report tables as CSV. Logging
 * out and making a release current pass FormAllowedAsync first, which accepts a bearer client or a
 * session whose posted CSRF value matches. Forms are read through ReadFormAsync, where null stands
 * for an unusable form and ends in a refusal. The handlers hold no state of their own; sessions
 * are asked of AdminAccess and releases of ReleaseLibrary.
 */
using ContentServer.Admin;
using ContentServer.Api;
using ContentServer.Releases;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer.Dashboard;

/// <summary>The dashboard's pages: log in and out, the page itself, CSV exports and the rollback form.</summary>
internal static class DashboardEndpoints
{
    public const string HtmlType = "text/html; charset=utf-8";

    /// <summary>
    /// Caps the whole body as well as a multipart section: a form of 4096 bytes is still read, one
    /// that announces 4097 is refused before reading.
    /// </summary>
    private const int MaxFormBytes = 4096;

    /// <summary>
    /// A form over one of these limits, such as one with five values or a value of 257 characters,
    /// makes the framework throw InvalidDataException, which ReadFormAsync turns into null.
    /// </summary>
    private static readonly FormOptions s_FormOptions = new()
    {
        ValueCountLimit = 4,
        KeyLengthLimit = 32,
        ValueLengthLimit = 256,
        MultipartBodyLengthLimit = MaxFormBytes,
    };

    public static IResult Page(HttpRequest request, AdminAccess access, DashboardReport report)
    {
        var session = access.SessionOf(request);
        if (session is null && !access.HasBearer(request))
        {
            return Results.Content(LoginPage.Render(null), HtmlType, statusCode: StatusCodes.Status401Unauthorized);
        }

        // A client with only a bearer header has no session to tie a CSRF value to, so its page
        // gets an empty one; FormAllowedAsync admits it on the header alone.
        var csrf = session is null ? string.Empty : access.Sessions!.CsrfFor(session);
        return Results.Content(DashboardPage.Render(report, csrf), HtmlType);
    }

    public static async Task<IResult> LogIn(HttpRequest request, AdminAccess access, CancellationToken cancellation)
    {
        var form = await ReadFormAsync(request, cancellation);
        if (form is null || !access.TokenMatches(form["token"].ToString()))
        {
            // NOTE: the page never repeats what was typed.
            return Results.Content(LoginPage.Render("That is not the admin token."), HtmlType, statusCode: StatusCodes.Status401Unauthorized);
        }

        request.HttpContext.Response.Cookies.Append(AdminSessions.CookieName, access.Sessions!.Create(), AdminSessions.CookieOptions(request, AdminSessions.Lifetime));
        // The 302 makes the browser fetch the dashboard with GET, so a reload does not post the
        // token again.
        return Results.Redirect("/admin", permanent: false, preserveMethod: false);
    }

    public static async Task<IResult> LogOut(HttpRequest request, AdminAccess access, CancellationToken cancellation)
    {
        if (!await FormAllowedAsync(request, access, cancellation))
        {
            return Forbidden();
        }

        // A browser drops a cookie only when name, domain and path match, so the options come from
        // the same helper as at login.
        request.HttpContext.Response.Cookies.Delete(AdminSessions.CookieName, AdminSessions.CookieOptions(request, null));
        return Results.Redirect("/admin");
    }

    public static IResult Csv(string table, DashboardReport report)
    {
        // The suffix is optional and its case is ignored: "downloads" and "downloads.CSV" both
        // look up "downloads" and are offered as downloads.csv.
        var name = table.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) ? table[..^4] : table;
        if (report.Csv(name) is not var (header, rows))
        {
            return Results.Text("No such table.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(CsvTable.Write(header, rows));
        return Results.File(bytes, "text/csv; charset=utf-8", $"{name}.csv");
    }

    public static async Task<IResult> MakeCurrent(string id, HttpRequest request, AdminAccess access, ReleaseLibrary releases, CancellationToken cancellation)
    {
        if (!await FormAllowedAsync(request, access, cancellation))
        {
            return Forbidden();
        }

        bool made;
        try
        {
            // False becomes a 404 below; a rejection arrives as an exception that brings its own
            // status and message.
            made = releases.MakeCurrent(id);
        }
        catch (Releases.ReleaseRejectedException ex)
        {
            // Another publish or rollback of the app holds it a moment: say so, and when to try again.
            if (ex.Status == StatusCodes.Status503ServiceUnavailable)
            {
                request.HttpContext.Response.Headers.RetryAfter = "2";
            }

            return Results.Text(ex.Message, "text/plain; charset=utf-8", statusCode: ex.Status);
        }

        return made
            ? Results.Redirect("/admin#releases")
            : Results.Text(releases.NotKeptMessage, "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
    }

    /// <summary>Sets what every dashboard answer carries: never cached, never framed, no referrer, nothing loaded from elsewhere.</summary>
    public static void Harden(HttpResponse response)
    {
        // Headers can be set only until the response starts, so this has to run before any body is
        // written.
        response.Headers.CacheControl = "no-store";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.XContentTypeOptions = "nosniff";
        // Whatever is not named falls back to default-src 'none', scripts included, so a page that
        // gains a script or an outside stylesheet needs a directive here.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    }

    /// <summary>A form that changes something: from a bearer client, or from a session's own page (its CSRF value).</summary>
    private static async Task<bool> FormAllowedAsync(HttpRequest request, AdminAccess access, CancellationToken cancellation)
    {
        // Browsers attach cookies to a cross-site form by themselves but not a bearer header, so
        // this path needs no CSRF value and leaves the body unread.
        if (access.HasBearer(request))
        {
            return true;
        }

        var session = access.SessionOf(request);
        if (session is null)
        {
            return false;
        }

        var form = await ReadFormAsync(request, cancellation);
        return form is not null && access.Sessions!.CsrfMatches(session, form[AdminSessions.CsrfField].ToString());
    }

    private static async Task<IFormCollection?> ReadFormAsync(HttpRequest request, CancellationToken cancellation)
    {
        // Both checks come before the read: on another content type the framework throws
        // InvalidOperationException, which the filter below does not catch, and the cap must be
        // set before the body is touched.
        if (!request.HasFormContentType || !RequestBodyLimit.Apply(request, MaxFormBytes))
        {
            return null;
        }

        try
        {
            return await request.ReadFormAsync(s_FormOptions, cancellation);
        }
        catch (Exception ex) when (ex is BadHttpRequestException or InvalidDataException or IOException)
        {
            return null;
        }
    }

    private static IResult Forbidden() =>
        Results.Text("This form must come from the dashboard's own page.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
}
