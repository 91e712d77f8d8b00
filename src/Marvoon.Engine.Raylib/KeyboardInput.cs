using System.Text;
using Marvoon.Engine.Input;
using Marvoon.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Forwards typed characters and the editing keys to the focused text field of the UI; without a focused
/// field, Escape and Enter go to the game's <see cref="KeyInput"/>. Alt+Enter is the window's (fullscreen).
/// </summary>
public sealed class KeyboardInput
{
    private readonly StringBuilder _typed = new();

    public void Poll(EventSystem events, KeyInput keys)
    {
        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            if (cp is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        }
        // Nothing is looked up or allocated unless something was typed or pressed.
        if (events.currentSelectedGameObject is null)
        {
            _typed.Clear();
            if (RL.IsKeyPressed(KeyboardKey.Escape)) keys.Press(GameKey.Escape);
            if ((RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) && !AltDown) keys.Press(GameKey.Enter);
            if (RL.IsKeyPressed(KeyboardKey.H)) keys.Press(GameKey.Contrast);
            return;
        }
        if (_typed.Length > 0)
        {
            events.SendText(_typed.ToString());
            _typed.Clear();
        }
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) events.SendKey(EditKey.Backspace);
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) events.SendKey(EditKey.Enter);
        if (RL.IsKeyPressed(KeyboardKey.Escape)) events.SendKey(EditKey.Escape);
    }

    public static bool AltDown => RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>F11 or Alt+Enter: the player wants the window fullscreen, or back.</summary>
    public static bool FullscreenPressed =>
        RL.IsKeyPressed(KeyboardKey.F11) || (AltDown && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)));

    public static bool ScreenshotPressed => RL.IsKeyPressed(KeyboardKey.F12);
}
