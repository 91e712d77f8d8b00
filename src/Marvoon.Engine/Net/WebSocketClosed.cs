namespace Marvoon.Engine.Net;

/// <summary>
/// How a connection ended without an error. <paramref name="ByClient"/> is true when the game
/// asked for the close itself, false when the server closed.
/// </summary>
public readonly record struct WebSocketClosed(int Code, string Reason, bool ByClient);
