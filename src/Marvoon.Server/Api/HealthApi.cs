using Marvoon.Server.Socket;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marvoon.Server.Api;

/// <summary>GET /health: 200 while the node takes players, 503 once it is draining (a load balancer then sends new players elsewhere).</summary>
public static class HealthApi
{
    public static void Map(WebApplication app, SessionRegistry registry, Func<bool> draining, string engine)
    {
        app.MapGet("/health", () => draining()
            ? Results.Json(new { status = "draining", sockets = registry.Count, engine }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Ok(new { status = "ok", sockets = registry.Count, engine }));
    }
}
