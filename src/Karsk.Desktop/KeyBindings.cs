/*
 * Maps raylib's keyboard keys to the game's own keys through one fixed table, which GameKeyOf
 * searches from the top.
 */
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>Which keyboard keys stand for which game keys; several keys may share one game key.</summary>
internal static class KeyBindings
{
    /// <summary>
    /// Each keyboard key is listed once, so the order does not matter; a second entry for one would
    /// never be reached.
    /// </summary>
    public static readonly (KeyboardKey Keyboard, Key Game)[] All =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Back),
        (KeyboardKey.Back, Key.Back),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.F12, Key.F12),
    ];

    /// <summary>
    /// Gives Key.None for a key outside the table.
    /// </summary>
    public static Key GameKeyOf(KeyboardKey keyboard)
    {
        for (int i = 0; i < All.Length; i++)
        {
            if (All[i].Keyboard == keyboard) return All[i].Game;
        }
        return Key.None;
    }
}
