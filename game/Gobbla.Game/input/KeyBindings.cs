using System.Numerics;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>The keyboard actions a player may bind to keys of their own.</summary>
public enum KeyAction
{
    RollUp,
    RollDown,
    RollLeft,
    RollRight,
    Dash,
    Pause,
}

/// <summary>What became of a request to bind a key.</summary>
public enum KeyBindResult
{
    /// <summary>The action holds the key now (or held it already).</summary>
    Bound,
    /// <summary>The action holds the key now, and the action that held it took the action's old key.</summary>
    Swapped,
    /// <summary>The key is kept for something else (the arrow keys, full screen, screenshots); nothing changed.</summary>
    Refused,
}

/// <summary>
/// The keys of the keyboard actions: rolling in four directions, the dash and the pause. Each is one stored text
/// ("KeyBinding.RollUp" holding the key's name); the set is always written whole, so a set with a binding missing
/// comes from a damaged or hand-edited file. The arrow keys always roll as a second set and cannot be bound.
/// <para>
/// The stored set is read once, when the account opens: a binding that names no key the game knows, a key that is
/// kept for something else, a key bound to two actions or a binding missing from a stored set falls back to the
/// action's default, with one warning naming the action, and the mended set is written back. No two actions ever
/// hold one key. The keys are held in memory, so the per-frame reads allocate nothing and touch no file.
/// </para>
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "KeyBinding.";

    /// <summary>The number of actions; <see cref="KeyAction"/> counts from 0 to one less.</summary>
    public const int ActionCount = (int)KeyAction.Pause + 1;

    static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();
    static readonly GameKey[] Defaults = [GameKey.W, GameKey.S, GameKey.A, GameKey.D, GameKey.Space, GameKey.Escape];
    static readonly string[] ActionNames = ["Roll up", "Roll down", "Roll left", "Roll right", "Dash", "Pause"];

    readonly BasePlayerAccount.StoredStringValue[] stored;
    readonly GameKey[] keys = new GameKey[Actions.Length];

    public KeyBindings(Preferences preferences)
    {
        stored = new BasePlayerAccount.StoredStringValue[Actions.Length];
        for (int i = 0; i < Actions.Length; i++)
            stored[i] = new BasePlayerAccount.StoredStringValue(preferences, KeyPrefix + Actions[i], Defaults[i].ToString());
        Load(preferences);
    }

    /// <summary>Raised after any binding changed (a rebind, a swap, a reset).</summary>
    public GameEvent OnChanged { get; } = new();

    public static IReadOnlyList<KeyAction> AllActions => Actions;

    /// <summary>The key bound to <paramref name="action"/>.</summary>
    public GameKey this[KeyAction action] => keys[(int)action];

    public GameKey Dash => keys[(int)KeyAction.Dash];

    public GameKey Pause => keys[(int)KeyAction.Pause];

    public static GameKey DefaultKey(KeyAction action) => Defaults[(int)action];

    /// <summary>The action as the player reads it: "Roll up", "Dash".</summary>
    public static string ActionName(KeyAction action) => ActionNames[(int)action];

    /// <summary>Whether every action holds its default key.</summary>
    public bool AreDefaults
    {
        get
        {
            for (int i = 0; i < keys.Length; i++)
                if (keys[i] != Defaults[i]) return false;
            return true;
        }
    }

    /// <summary>The action bound to <paramref name="key"/>, if any.</summary>
    public bool TryGetAction(GameKey key, out KeyAction action)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] != key) continue;
            action = Actions[i];
            return true;
        }
        action = default;
        return false;
    }

    /// <summary>
    /// The rolling direction the held keys ask for, each axis −1, 0 or 1, +Y up: the bound keys and the arrow keys.
    /// </summary>
    public Vector2 Direction(InputState input)
    {
        float x = 0, y = 0;
        if (input.IsKeyDown(keys[(int)KeyAction.RollLeft]) || input.IsKeyDown(GameKey.Left)) x -= 1;
        if (input.IsKeyDown(keys[(int)KeyAction.RollRight]) || input.IsKeyDown(GameKey.Right)) x += 1;
        if (input.IsKeyDown(keys[(int)KeyAction.RollDown]) || input.IsKeyDown(GameKey.Down)) y -= 1;
        if (input.IsKeyDown(keys[(int)KeyAction.RollUp]) || input.IsKeyDown(GameKey.Up)) y += 1;
        return new Vector2(x, y);
    }

    /// <summary>Why <paramref name="key"/> cannot be bound to any action, or null when it can.</summary>
    public static string? WhyNotBindable(GameKey key) => key switch
    {
        GameKey.None => "no key",
        GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right => "the arrow keys always roll",
        GameKey.F11 => "F11 switches full screen",
        GameKey.F12 => "F12 takes screenshots",
        _ => null,
    };

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and stores the set. A key another action holds is
    /// swapped: that action takes this one's old key (<paramref name="other"/> names it). A key kept for something
    /// else is refused and nothing changes.
    /// </summary>
    public KeyBindResult Rebind(KeyAction action, GameKey key, out KeyAction other)
    {
        other = action;
        if (WhyNotBindable(key) != null) return KeyBindResult.Refused;
        int index = (int)action;
        var old = keys[index];
        if (old == key) return KeyBindResult.Bound;
        var result = KeyBindResult.Bound;
        if (TryGetAction(key, out other))
        {
            keys[(int)other] = old;
            result = KeyBindResult.Swapped;
        }
        else other = action;
        keys[index] = key;
        StoreAll();
        OnChanged.Raise();
        return result;
    }

    /// <summary>Puts every action back on its default key and stores the set.</summary>
    public void ResetToDefaults()
    {
        Array.Copy(Defaults, keys, keys.Length);
        StoreAll();
        OnChanged.Raise();
    }

    /// <summary>The key's name as the panel shows it: "W", "Space", "Esc", "1".</summary>
    public static string KeyName(GameKey key) => key switch
    {
        GameKey.None => "None",
        GameKey.Escape => "Esc",
        >= GameKey.Digit0 and <= GameKey.Digit9 => ((char)('0' + (key - GameKey.Digit0))).ToString(),
        GameKey.LeftShift => "Left Shift",
        GameKey.RightShift => "Right Shift",
        GameKey.LeftControl => "Left Ctrl",
        GameKey.RightControl => "Right Ctrl",
        GameKey.LeftAlt => "Left Alt",
        GameKey.RightAlt => "Right Alt",
        GameKey.CapsLock => "Caps Lock",
        GameKey.PageUp => "Page Up",
        GameKey.PageDown => "Page Down",
        GameKey.LeftBracket => "[",
        GameKey.RightBracket => "]",
        GameKey.Comma => ",",
        GameKey.Period => ".",
        GameKey.Slash => "/",
        GameKey.Backslash => "\\",
        GameKey.Semicolon => ";",
        GameKey.Apostrophe => "'",
        GameKey.Minus => "-",
        GameKey.Equal => "=",
        GameKey.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>The key a stored name means: a name of the game's keys (letters only, so no number sneaks in), else None.</summary>
    static GameKey Parse(string? name)
    {
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return GameKey.None;
        return Enum.TryParse<GameKey>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) ? key : GameKey.None;
    }

    void Load(Preferences preferences)
    {
        bool anyStored = false;
        for (int i = 0; i < stored.Length; i++) anyStored |= preferences.HasKey(stored[i].Name);
        if (!anyStored)
        {
            Array.Copy(Defaults, keys, keys.Length);
            return;
        }

        bool mended = false;
        for (int i = 0; i < stored.Length; i++)
        {
            keys[i] = Defaults[i];
            if (!preferences.HasKey(stored[i].Name))
            {
                Warn(i, "is missing");
                mended = true;
                continue;
            }
            string name = stored[i].Value;
            var key = Parse(name);
            if (key == GameKey.None)
            {
                Warn(i, $"holds an unknown key \"{name}\"");
                mended = true;
            }
            else if (WhyNotBindable(key) is { } why)
            {
                Warn(i, $"holds \"{name}\", which cannot be bound ({why})");
                mended = true;
            }
            else keys[i] = key;
        }

        // One key bound twice: the action for which it is the default keeps it, else the first; the other goes back to
        // its own default. An action at its default never loses it (the defaults differ), so this ends within one pass per action.
        for (bool again = true; again;)
        {
            again = false;
            for (int i = 0; i < keys.Length && !again; i++)
                for (int j = i + 1; j < keys.Length && !again; j++)
                {
                    if (keys[i] != keys[j]) continue;
                    int loser = keys[j] == Defaults[j] ? i : j;
                    int keeper = loser == i ? j : i;
                    Warn(loser, $"holds \"{keys[loser]}\", which \"{ActionNames[keeper]}\" holds too");
                    keys[loser] = Defaults[loser];
                    mended = true;
                    again = true;
                }
        }
        if (mended) StoreAll();
    }

    void Warn(int index, string what) =>
        Log.Warning($"key binding \"{ActionNames[index]}\" {what}; it is back to {KeyName(Defaults[index])}");

    void StoreAll()
    {
        for (int i = 0; i < stored.Length; i++) stored[i].Value = keys[i].ToString();
    }
}

/// <summary>
/// While a settings row waits for the key to bind, this frame's keys belong to it: the pause, the panels' Enter and
/// Escape and the dash leave them alone. The waiting row claims them every frame from an early update, before those read.
/// </summary>
public static class KeyCapture
{
    static Scene? claimedScene;
    static long claimedFrame = -1;

    /// <summary>Claims the keys of the current frame in <paramref name="scene"/>.</summary>
    public static void Claim(Scene scene)
    {
        claimedScene = scene;
        claimedFrame = scene.Clock.FrameCount;
    }

    /// <summary>Whether a waiting row claimed this frame's keys in <paramref name="scene"/>.</summary>
    public static bool IsClaimed(Scene scene) => claimedScene == scene && claimedFrame == scene.Clock.FrameCount;
}
