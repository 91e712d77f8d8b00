using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.BareWindow;

/// <summary>
/// The floor of a start-up: a bare Raylib-cs program that opens the game's window (540 × 960, resizable, same
/// title) and presents one frame, then says so on standard output and exits. The start-up harness of
/// Marvoon.Bench times it against the game.
/// </summary>
public static class Program
{
    public static int Main()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "Marvoon");
        if (!RL.IsWindowReady()) return 1;
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();
        Console.Out.WriteLine("first frame presented");
        Console.Out.Flush();
        RL.CloseWindow();
        return 0;
    }
}
