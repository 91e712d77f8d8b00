namespace Marvoon.Engine.Net;

/// <summary>A request in flight.</summary>
public interface IHttpRequest
{
    bool IsDone { get; }

    /// <summary>Stops the request; its completion callback still runs once, with Cancelled set.</summary>
    void Cancel();
}
