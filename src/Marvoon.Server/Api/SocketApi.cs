/*
 * Carries a WebSocket from handshake to close. A limited address first reserves a slot, then the
 * socket is accepted and a Session with its own command bucket is wrapped in a SocketConnection,
 * whose RunAsync keeps the request open until the connection ends. The nested finally blocks undo
 * this in reverse: out of the registry first, the slot given back last.
 */
using System.Net;
using Marvoon.Server.Socket;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Api;

/// <summary>/ws: accepts the game's WebSocket, within the per-address connection limit, and runs its command loop.</summary>
public static class SocketApi
{
    public static void Map(WebApplication app, ServerOptions options, CommandRouter router, SessionRegistry registry, ILogger log)
    {
        app.Map("/ws", async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // Connections without a known address share IPAddress.None, and with it one count.
            var remote = context.Connection.RemoteIpAddress ?? IPAddress.None;
            // Kept for the finally below, since an exempt loopback connection reserved no slot and
            // must not release one.
            var limited = !(options.Limits.ExemptLoopback && IPAddress.IsLoopback(remote));
            if (limited && !registry.TryReserve(remote, options.Limits.MaxConnectionsPerAddress))
            {
                log.LogWarning("refused a connection from {Remote}: too many open", remote);
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            }
            // Opens right after the reservation, so a handshake that throws still gives the slot
            // back.
            try
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                var session = new Session(remote, limited, new TokenBucket(options.Limits.CommandsPerSecond, options.Limits.CommandBurst, options.Time));
                var connection = new SocketConnection(socket, session, router, options.Limits, log);
                registry.Add(connection);
                try
                {
                    await connection.RunAsync(context.RequestAborted);
                }
                finally
                {
                    registry.Remove(connection);
                }
            }
            finally
            {
                if (limited) registry.Release(remote);
            }
        });
    }
}
