/*
 * Tells a client where to open its WebSocket, working the address out on each request from what
 * publicUrl returns at that moment; user_id must parse as an int but does not affect the answer.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marvoon.Server.Api;

/// <summary>GET /hello?user_id=N: the WebSocket address of this server, {"host": "ws://…/ws"}.</summary>
public static class HelloApi
{
    public static void Map(WebApplication app, Func<string> publicUrl)
    {
        app.MapGet("/hello", (HttpContext context) =>
        {
            var userId = context.Request.Query["user_id"].ToString();
            if (!int.TryParse(userId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                return Results.BadRequest(new { info = "user_id must be a whole number" });
            return Results.Ok(new { host = SocketAddress(publicUrl()) });
        });
    }

    public static string SocketAddress(string publicUrl)
    {
        var uri = new UriBuilder(publicUrl) { Scheme = "ws" };
        // Trimming first avoids a double slash: a path of "/game/" becomes "/game/ws" and "/"
        // becomes "/ws".
        uri.Path = uri.Path.TrimEnd('/') + "/ws";
        return uri.Uri.ToString();
    }
}
