using ContentServer.Hosting;
using ContentServer.Releases;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentServer.Storage;

/// <summary>The plain file origin: the site's storage, each kept release's storage and the trailers at the root.</summary>
internal static class StorageEndpoints
{
    private static readonly string[] s_Methods = [HttpMethods.Get, HttpMethods.Head];

    public static void MapStorage(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods("/storage/{**path}", s_Methods, (string? path, HttpRequest request, StorageEndpoint storage) => storage.Handle(path, request));

        // A release's storage has its own path, named in that release's documents; kept releases stay reachable.
        routes.MapMethods("/releases/{release}/storage/{**path}", s_Methods, (string release, string? path, HttpRequest request, AppDirectory apps) =>
            apps.ReleaseRoot(release) is { } root ? new StorageEndpoint(root).Handle(path, request) : Results.NotFound());

        // Trailers are addressed from the server's root, as streaming players expect them; they live in storage.
        routes.MapMethods("/" + ContentServerHost.StreamingVideosFolder + "/{**path}", s_Methods, (string? path, HttpRequest request, AppDirectory apps) =>
        {
            var relative = ContentServerHost.StreamingVideosFolder + "/" + (path ?? string.Empty);
            return apps.StorageRootsForRootPaths().Select(root => new StorageEndpoint(root).TryHandle(relative, request)).FirstOrDefault(r => r is not null)
                ?? Results.NotFound();
        });
    }
}
