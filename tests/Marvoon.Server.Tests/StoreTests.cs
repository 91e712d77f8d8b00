/*
 * Runs store writes against a started server and checks what remains through the server's profile
 * reads. One test starts 120 writes together, a fixed share of which throw between their two
 * statements, and expects each to be kept whole or not at all. The other hands over a token that
 * is already cancelled and expects the account to stay unchanged.
 */
using Marvoon.Server.Storage;

namespace Marvoon.Server.Tests;

/// <summary>The storage interface under many writers at once (SQLite commits them together).</summary>
public sealed class StoreTests
{
    [Fact]
    public async Task Writes_sent_at_once_keep_every_good_command_and_nothing_of_a_failed_one()
    {
        await using var server = await ServerFixture.StartAsync();
        var store = server.Store;
        var ids = await store.WriteAsync(async tx =>
        {
            var list = new List<long>();
            for (var i = 0; i < 120; i++) list.Add((await tx.TryCreateAccountAsync(900_000 + i, "store-test-key-" + i, "p" + i))!.Id);
            return list;
        });

        // ToList starts all 120 writes before any is awaited; a lazy sequence would start them
        // only as it was enumerated.
        var writes = ids.Select((id, i) => store.WriteAsync(async tx =>
        {
            await tx.RecordLevelWonAsync(id, 10 + i);
            // Every seventh command fails after its first write: that write must not be kept.
            if (i % 7 == 3) throw new InvalidOperationException("refused half-way");
            await tx.SaveProfileRecordAsync(id, "{\"currentLevel\":" + (11 + i) + "}", 11 + i);
            return i;
        })).ToList();
        // Each refusal becomes -1, which no index can equal, so WhenAll does not throw and every
        // outcome stays at its account's position.
        var outcomes = await Task.WhenAll(writes.Select(async w =>
        {
            try
            {
                return await w;
            }
            catch (InvalidOperationException)
            {
                return -1;
            }
        }));

        for (var i = 0; i < ids.Count; i++)
        {
            var profile = await server.ProfileAsync(ids[i]);
            if (i % 7 == 3)
            {
                Assert.Equal(-1, outcomes[i]);
                // For i = 3, level 13 was recorded before the throw, so 0 and null prove the
                // rollback; i = 4 must show 14 and currentLevel 15.
                Assert.Equal((0, (string?)null), (profile.LastWonLevel, profile.Record));
            }
            else
            {
                Assert.Equal(i, outcomes[i]);
                Assert.Equal((10 + i, "{\"currentLevel\":" + (11 + i) + "}"), (profile.LastWonLevel, profile.Record));
            }
        }
    }

    [Fact]
    public async Task A_write_cancelled_before_its_turn_is_not_run()
    {
        await using var server = await ServerFixture.StartAsync();
        var id = await server.Store.WriteAsync(async tx => (await tx.TryCreateAccountAsync(900_500, "store-test-cancel", "c"))!.Id);
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            server.Store.WriteAsync(async tx => { await tx.RecordLevelWonAsync(id, 5); return 0; }, cancelled.Token));
        Assert.Equal(0, (await server.ProfileAsync(id)).LastWonLevel);
    }
}
