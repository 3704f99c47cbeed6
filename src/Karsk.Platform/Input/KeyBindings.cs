using System.Globalization;
using System.Text;

namespace Karsk.Platform;

/// <summary>
/// Which keys stand for which actions. Several keys may share an action, and Space both fires and presses the
/// focused button. The player's changes are kept in the store under <see cref="StoreKey"/> as
/// <c>Action=code,code;...</c> (key codes of <see cref="KeyCode"/>); an action left out keeps its default keys.
/// </summary>
public sealed class KeyBindings
{
    public const string StoreKey = "Keys";

    /// <summary>The actions a player can bind, in the order the controls page lists them.</summary>
    public static readonly InputAction[] Remappable =
    [
        InputAction.Left, InputAction.Right, InputAction.Up, InputAction.Down, InputAction.Fire, InputAction.Pause,
        InputAction.Confirm, InputAction.Back, InputAction.Music, InputAction.Fullscreen, InputAction.Overlay, InputAction.Quit,
    ];

    private readonly List<int>[] _keys;

    public KeyBindings()
    {
        _keys = new List<int>[Enum.GetValues<InputAction>().Length];
        for (int i = 0; i < _keys.Length; i++) _keys[i] = new List<int>(3);
        ResetToDefaults();
    }

    /// <summary>Raised after any change of a binding.</summary>
    public event Action? Changed;

    public IReadOnlyList<int> KeysOf(InputAction action) => _keys[(int)action];

    /// <summary>The first key of the action, or 0 when it has none.</summary>
    public int PrimaryKey(InputAction action) => _keys[(int)action].Count > 0 ? _keys[(int)action][0] : 0;

    /// <summary>Every action the key stands for, added to <paramref name="into"/>.</summary>
    public void ActionsOf(int code, List<InputAction> into)
    {
        for (int a = 1; a < _keys.Length; a++)
        {
            if (_keys[a].Contains(code)) into.Add((InputAction)a);
        }
    }

    public void ResetToDefaults()
    {
        foreach (var list in _keys) list.Clear();
        Add(InputAction.Left, KeyCode.Left, KeyCode.A);
        Add(InputAction.Right, KeyCode.Right, KeyCode.D);
        Add(InputAction.Up, KeyCode.Up, KeyCode.W);
        Add(InputAction.Down, KeyCode.Down, KeyCode.S);
        Add(InputAction.Fire, KeyCode.Space);
        Add(InputAction.Confirm, KeyCode.Enter, KeyCode.KeypadEnter, KeyCode.Space);
        Add(InputAction.Pause, KeyCode.P);
        Add(InputAction.Back, KeyCode.Backspace);
        Add(InputAction.Music, KeyCode.M);
        Add(InputAction.Quit, KeyCode.Escape);
        Add(InputAction.Fullscreen, KeyCode.F11);
        Add(InputAction.Overlay, KeyCode.F3);
        Changed?.Invoke();
    }

    private void Add(InputAction action, params int[] codes) => _keys[(int)action].AddRange(codes);

    /// <summary>
    /// The action is now this one key. The key leaves every other action, so that one key never both moves and
    /// fires, except that fire and the focused button's press may share a key, as Space does by default.
    /// </summary>
    public void Bind(InputAction action, int code)
    {
        for (int a = 1; a < _keys.Length; a++)
        {
            if (a == (int)action || IsSharedPair(action, (InputAction)a)) continue;
            _keys[a].Remove(code);
        }
        var list = _keys[(int)action];
        list.Clear();
        list.Add(code);
        Changed?.Invoke();
    }

    private static bool IsSharedPair(InputAction a, InputAction b) =>
        (a == InputAction.Fire && b == InputAction.Confirm) || (a == InputAction.Confirm && b == InputAction.Fire);

    /// <summary>The bindings as stored: every action with its keys.</summary>
    public string Serialize()
    {
        var text = new StringBuilder();
        for (int a = 1; a < _keys.Length; a++)
        {
            if (text.Length > 0) text.Append(';');
            text.Append((InputAction)a).Append('=');
            for (int k = 0; k < _keys[a].Count; k++)
            {
                if (k > 0) text.Append(',');
                text.Append(_keys[a][k].ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads stored bindings over the defaults. Returns what could not be read (an unknown action or key number), or
    /// null; what can be read is kept.
    /// </summary>
    public string? Deserialize(string text)
    {
        ResetToDefaults();
        string? problem = null;
        foreach (string entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(entry[..eq], out InputAction action) || action == InputAction.None
                || !Enum.IsDefined(action))
            {
                problem ??= $"'{entry}' names no action";
                continue;
            }
            var codes = new List<int>();
            foreach (string part in entry[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int code) && code is > 0 and < 1024) codes.Add(code);
                else problem ??= $"'{part}' is not a key number";
            }
            var list = _keys[(int)action];
            list.Clear();
            list.AddRange(codes);
        }
        Changed?.Invoke();
        return problem;
    }

    /// <summary>Reads the player's bindings from the store (the defaults when none are stored).</summary>
    public void Load(KeyValueStore store, Log log)
    {
        if (!store.HasKey(StoreKey))
        {
            ResetToDefaults();
            return;
        }
        if (Deserialize(store.GetString(StoreKey)) is string problem) log.Warning($"input: stored key bindings: {problem}; that part is left out");
    }

    public void Save(KeyValueStore store) => store.SetString(StoreKey, Serialize());
}
