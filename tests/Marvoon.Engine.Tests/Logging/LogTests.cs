using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Capture_sees_only_its_own_flow_and_engine_switch_drops_engine_lines_but_its_errors()
    {
        using var scope = Log.Capture();
        Log.Warning("Game", "tile missing");
        Log.EngineOutputEnabled = false;
        try
        {
            Log.Info(Log.EngineTag, "engine chatter");
            Log.Warning(Log.EngineTag, "engine notice");
            Log.Error(Log.EngineTag, "Update of Board on Canvas/board failed");
        }
        finally
        {
            Log.EngineOutputEnabled = true;
        }
        Assert.True(scope.Contains("tile missing", LogLevel.Warning));
        Assert.False(scope.Contains("engine chatter"));
        Assert.False(scope.Contains("engine notice"));
        Assert.True(scope.Contains("Canvas/board failed", LogLevel.Error));
    }
}
