using Marvoon.Server.Files;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marvoon.Server.Api;

/// <summary>GET /files/{name}: an announced download, by plain name only (never a path), with its length and version.</summary>
public static class FilesApi
{
    public static void Map(WebApplication app, FileCatalogue files)
    {
        app.MapGet("/files/{name}", (string name, HttpContext context) =>
        {
            if (!FileCatalogue.IsValidName(name) || files.Get(name) is not { } file) return Results.NotFound();
            context.Response.Headers.ETag = "\"" + file.Version + "\"";
            return Results.Bytes(file.Content, file.ContentType);
        });
    }
}
