/*
 * Turns publishing requests into calls on the release library and its outcomes into JSON answers.
 * An upload is checked for type and size, then streamed to the library; listing reads the
 * library's store, and making a release current goes through its rollback. Nothing here checks the
 * caller, so the routes that map these handlers must carry the admin check. The class keeps no
 * state between requests, and its refusals share the error shape built by Error.
 */
using ContentServer.Api;
using ContentServer.Releases;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Admin;

/// <summary>The publishing routes: upload a release (which becomes current), list the kept ones, make a kept one current again.</summary>
internal static class ReleaseEndpoints
{
    private const string What = "The release archive";

    private static readonly string[] s_ArchiveTypes = ["application/zip", "application/octet-stream"];

    public static async Task<IResult> Upload(HttpRequest request, ReleaseLibrary releases, AppDirectory apps, CancellationToken cancellation)
    {
        // Parameters are cut off first, so "application/zip; charset=x" compares as
        // "application/zip"; a missing header stays null and gets the 415.
        var type = request.ContentType?.Split(';')[0].Trim();
        if (type is null || !s_ArchiveTypes.Contains(type, StringComparer.OrdinalIgnoreCase))
        {
            return Error("Send the site as one zip archive (Content-Type: application/zip).", StatusCodes.Status415UnsupportedMediaType);
        }

        if (!RequestBodyLimit.Apply(request, releases.MaxArchiveBytes))
        {
            return Error($"{What} is larger than {releases.MaxArchiveBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
        }

        try
        {
            // The body is passed on unread, so a failure while receiving it surfaces from this
            // call and is sorted out by the catches below.
            var outcome = await releases.PublishAsync(request.Body, apps.Apps, cancellation);
            return Results.Json(
                new
                {
                    id = outcome.Release.Id,
                    app = outcome.Release.App,
                    appId = outcome.Release.AppId,
                    uploadedAt = outcome.Release.UploadedAt,
                    files = outcome.Release.Files,
                    archiveBytes = outcome.Release.ArchiveBytes,
                    previous = outcome.PreviousId,
                    alreadyKept = outcome.AlreadyKept,
                    removed = outcome.Removed,
                },
                statusCode: outcome.AlreadyKept ? StatusCodes.Status200OK : StatusCodes.Status201Created);
        }
        catch (ReleaseRejectedException ex)
        {
            // The response goes along so that a 503 rejection can also carry Retry-After.
            return Error(ex.Message, ex.Status, request.HttpContext.Response);
        }
        catch (BadHttpRequestException ex)
        {
            // BadHttpRequestException derives from IOException, so this catch must stay above the
            // filtered one; below it, a body found too large while being read would get 400
            // instead of 413.
            return ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? Error($"{What} is larger than {releases.MaxArchiveBytes} bytes.", StatusCodes.Status413PayloadTooLarge)
                : Error($"{What} could not be read to its end.", StatusCodes.Status400BadRequest);
        }
        catch (IOException) when (!cancellation.IsCancellationRequested)
        {
            // After a cancellation the filter is false and the exception propagates, as no caller
            // is left to answer.
            return Error($"{What} could not be received or stored.", StatusCodes.Status400BadRequest);
        }
    }

    public static IResult List(ReleaseLibrary releases)
    {
        // From the store, not the node's snapshot: a publisher must see what another node just made current.
        var current = releases.Store.Current().Values.ToHashSet(StringComparer.Ordinal);
        return Results.Json(new
        {
            releases = releases.Store.List().Select(r => new
            {
                id = r.Id,
                app = r.App,
                appId = r.AppId,
                uploadedAt = r.UploadedAt,
                files = r.Files,
                archiveBytes = r.ArchiveBytes,
                current = current.Contains(r.Id),
            }),
        });
    }

    public static IResult MakeCurrent(string id, ReleaseLibrary releases, HttpResponse response)
    {
        // Null after the call means the id is not kept and becomes a 404; a rejection brings its
        // own status instead.
        string? app;
        try
        {
            app = releases.Rollback(id);
        }
        catch (ReleaseRejectedException ex)
        {
            return Error(ex.Message, ex.Status, response);
        }

        return app is null
            ? Error(releases.NotKeptMessage, StatusCodes.Status404NotFound)
            : Results.Json(new { id, app, current = true });
    }

    /// <summary>
    /// Retry-After, in seconds, is set only for a 503 and only when the caller passes the response.
    /// </summary>
    private static IResult Error(string message, int status, HttpResponse? response = null)
    {
        // A busy store is a moment's wait, not a fault of the request.
        if (status == StatusCodes.Status503ServiceUnavailable && response is not null)
        {
            response.Headers.RetryAfter = "2";
        }

        return Results.Json(new { error = message }, statusCode: status);
    }
}
