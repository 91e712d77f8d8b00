namespace Marvoon.Engine.Input;

/// <summary>
/// Key presses as game code reads them: the host reports each press when it happens, and the frame loop's
/// input phase makes the presses since the last frame visible for exactly one frame, as touches are.
/// A press while a text field has the focus goes to the field instead (the host does not report it here).
/// </summary>
public sealed class KeyInput
{
    private readonly Queue<GameKey> _reported = new();
    private readonly bool[] _down = new bool[Enum.GetValues<GameKey>().Length];

    /// <summary>Host side: the key was pressed.</summary>
    public void Press(GameKey key) => _reported.Enqueue(key);

    /// <summary>True during the one frame after the key was pressed.</summary>
    public bool GetKeyDown(GameKey key) => _down[(int)key];

    /// <summary>Frame-loop phase: the presses since the last frame become this frame's.</summary>
    internal void Update()
    {
        Array.Clear(_down);
        while (_reported.TryDequeue(out var key)) _down[(int)key] = true;
    }
}
