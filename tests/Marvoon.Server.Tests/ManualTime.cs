namespace Marvoon.Server.Tests;

/// <summary>A clock the test moves by hand (login codes expire, days change).</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
