using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;
using Marvoon.Testing.Processes;
using Child = Marvoon.Engine.Tests.PrefsChild.Program;

namespace Marvoon.Engine.Tests.Storage;

public class PreferenceKillTests
{
    private const int Rounds = 24;

    // Scoped: the child saves each state key by key inside one save scope, so a kill before the scope's end
    // must leave the whole previous state and a kill after it the whole new one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_process_killed_while_saving_leaves_a_whole_state_no_older_than_its_last_save(bool scoped)
    {
        using var temp = new TempFolder();
        var path = temp.File(FilePreferenceStore.FileName);
        var random = new Random(20261223);
        var lastReported = 0;
        string[] arguments = scoped ? [path, "scoped"] : [path];

        for (var round = 0; round < Rounds; round++)
        {
            var reported = KilledChild.RunAndKill("Marvoon.Engine.Tests.PrefsChild.dll", arguments, "saved ", TimeSpan.FromMilliseconds(random.Next(1, 60)));
            using var log = Log.Capture();

            var store = new FilePreferenceStore(path);

            var counter = store.GetInt("counter");
            Assert.Empty(log.Entries); // the main file itself was whole: no fall-back to the backup
            Assert.True(counter >= reported, $"round {round}: file holds {counter}, child had reported {reported}");
            Assert.True(counter >= lastReported, $"round {round}: went back from {lastReported} to {counter}");
            for (var i = 0; i < Child.Keys; i++) Assert.Equal(counter, store.GetInt("k" + i));
            Assert.Equal(Child.Blob(counter), store.GetString("blob"));
            lastReported = counter;
        }
        Assert.True(lastReported > Rounds, "the child saved too rarely to prove anything");
    }
}
