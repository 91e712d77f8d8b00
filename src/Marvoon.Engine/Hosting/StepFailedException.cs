namespace Marvoon.Engine.Hosting;

/// <summary>A step of a <see cref="StepScript"/> failed; the message names it and shows the object tree.</summary>
public sealed class StepFailedException : Exception
{
    public StepFailedException(string message, Exception? inner = null) : base(message, inner) { }
}
