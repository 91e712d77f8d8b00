namespace Marvoon.Engine.Net;

/// <summary>Bytes of the body received so far, and the total when the server announced it.</summary>
public readonly record struct HttpProgress(long Received, long? Total)
{
    /// <summary>Between 0 and 1, or -1 when the total is unknown.</summary>
    public double Fraction => Total is > 0 ? (double)Received / Total.Value : -1;
}
