/*
 * Pins two rules of the static log through captured entries: which lines reach a capture when
 * engine output is switched off, and how control characters from outside are written. Each test
 * opens its own capture scope before it logs, then reads the entries back from that scope.
 */
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Capture_sees_only_its_own_flow_and_engine_switch_drops_engine_lines_but_its_errors()
    {
        using var scope = Log.Capture();
        Log.Warning("Game", "tile missing");
        // The switch is static state shared by the whole process, so the finally block restores it
        // even when a call throws.
        Log.EngineOutputEnabled = false;
        try
        {
            Log.Info(Log.EngineTag, "engine chatter");
            Log.Warning(Log.EngineTag, "engine notice");
            // The engine tag alone does not decide: with output off, info and warning vanish while
            // an error still gets through.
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

    [Theory]
    [InlineData("bye\n2026-01-01 00:00:00.000 INFO  [TCP client] socket is open", "bye\\n2026-01-01 00:00:00.000 INFO  [TCP client] socket is open")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[2Jclear\u0000", "\\u001B[2Jclear\\u0000")]
    [InlineData("line\u2028sep\u0085", "line\\u2028sep\\u0085")]
    [InlineData("plain text, ünïcode and a \\ stay", "plain text, ünïcode and a \\ stay")]
    public void Outside_text_with_control_characters_is_logged_as_one_line_of_escapes(string outside, string written)
    {
        // Escaped where the entry is made, so every sink (console, file, capture) writes the same one line.
        using var scope = Log.Capture();
        // The tag carries a newline as well, since tag and message must both be escaped to keep
        // the entry on one line.
        Log.Warning("TCP\nclient", outside);

        var entry = scope.Entries.Single();
        Assert.Equal(written, entry.Message);
        Assert.Equal("TCP\\nclient", entry.Tag);
    }
}
