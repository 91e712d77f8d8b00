using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Capture_sees_only_its_own_flow_and_engine_switch_drops_engine_lines()
    {
        using var scope = Log.Capture();
        Log.Warning("Game", "tile missing");
        Log.EngineOutputEnabled = false;
        try
        {
            Log.Info(Log.EngineTag, "engine chatter");
        }
        finally
        {
            Log.EngineOutputEnabled = true;
        }
        Assert.True(scope.Contains("tile missing", LogLevel.Warning));
        Assert.False(scope.Contains("engine chatter"));
    }
}
