namespace Karsk.Platform;

/// <summary>
/// Physical keys by the numbers the desktop's window system gives them (letters and digits are their ASCII codes),
/// so that stored bindings mean the same key on every run. Only the ones the game names are listed.
/// </summary>
public static class KeyCode
{
    public const int Space = 32;
    public const int A = 65;
    public const int D = 68;
    public const int M = 77;
    public const int P = 80;
    public const int S = 83;
    public const int W = 87;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int F1 = 290;
    public const int F3 = 292;
    public const int F11 = 300;
    public const int F12 = 301;
    public const int KeypadEnter = 335;

    /// <summary>The name shown for a key in the controls page and the key hints.</summary>
    public static string Name(int code) => code switch
    {
        Space => "Space",
        Escape => "Esc",
        Enter => "Enter",
        Tab => "Tab",
        Backspace => "Backspace",
        Right => "Right",
        Left => "Left",
        Down => "Down",
        Up => "Up",
        KeypadEnter => "Num Enter",
        260 => "Insert",
        261 => "Delete",
        266 => "Page Up",
        267 => "Page Down",
        268 => "Home",
        269 => "End",
        >= F1 and <= 314 => "F" + (code - F1 + 1),
        >= 320 and <= 329 => "Num " + (code - 320),
        340 => "Left Shift",
        341 => "Left Ctrl",
        342 => "Left Alt",
        344 => "Right Shift",
        345 => "Right Ctrl",
        346 => "Right Alt",
        39 => "'",
        44 => ",",
        45 => "-",
        46 => ".",
        47 => "/",
        59 => ";",
        61 => "=",
        91 => "[",
        92 => "\\",
        93 => "]",
        96 => "`",
        >= 48 and <= 57 or >= 65 and <= 90 => ((char)code).ToString(),
        _ => "Key " + code,
    };
}
