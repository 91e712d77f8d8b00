using Marvoon.Engine.Storage;
using Marvoon.Testing.Storage;

namespace EndToEnd.Tests;

/// <summary>
/// A memory preference store that keeps what each flush would have put on disk (a whole save scope is one flush),
/// so a test can look at every state a kill could have left.
/// </summary>
/// <param name="watched">The text keys each flush records.</param>
public sealed class FlushRecordingStore(params string[] watched) : FlushWatchingStore(new MemoryPreferenceStore())
{
    /// <summary>The watched texts at each flush, in order ("" for a key not set).</summary>
    public List<IReadOnlyDictionary<string, string>> Flushes { get; } = [];

    protected override void Flush() => Flushes.Add(watched.ToDictionary(k => k, k => Inner.GetString(k)));
}
