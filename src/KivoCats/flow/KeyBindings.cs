using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;

namespace KivoCats.Flow;

/// <summary>
/// The keys of the Controls table, each rebindable to another key. A binding is kept under "KeyBinding." + the
/// action's own key name (absent while the action keeps its own key). A key already used by another action is
/// refused, so one key never does two things.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "KeyBinding.";

    /// <summary>The actions, by their own key, with what they do.</summary>
    public static readonly IReadOnlyList<(Key Action, string Name)> Actions =
    [
        (Key.A, "Left cat: left"),
        (Key.D, "Left cat: right"),
        (Key.S, "Left cat: hold"),
        (Key.Left, "Right cat: left"),
        (Key.Right, "Right cat: right"),
        (Key.Down, "Right cat: hold"),
        (Key.Space, "Both cats: hold"),
        (Key.P, "Pause"),
        (Key.Enter, "Main button"),
        (Key.Escape, "Back"),
        (Key.R, "Replay"),
        (Key.O, "Settings"),
        (Key.F11, "Full screen"),
    ];

    /// <summary>Applies the stored bindings (at start).</summary>
    public static void ApplyStored()
    {
        Input.ResetBindings();
        foreach (var (action, _) in Actions)
        {
            var stored = PlayerPrefs.GetString(KeyPrefix + action, "");
            if (Enum.TryParse<Key>(stored, out var physical) && physical is > Key.None and < Key.Count && UsedBy(physical, action) == null)
            {
                Input.Bind(action, physical);
            }
        }
    }

    /// <summary>The action (other than <paramref name="except"/>) whose key is <paramref name="physical"/>, or null.</summary>
    public static string? UsedBy(Key physical, Key except)
    {
        foreach (var (action, name) in Actions)
        {
            if (action != except && Input.BoundTo(action) == physical)
            {
                return name;
            }
        }
        return null;
    }

    /// <summary>Binds an action to a key and stores it; false (and a log line) when another action has the key.</summary>
    public static bool TryBind(Key action, Key physical, out string? conflict)
    {
        conflict = UsedBy(physical, action);
        if (conflict != null)
        {
            GameSystem.Log("Key " + physical + " is already used by " + conflict, LogLevel.Warning);
            return false;
        }
        Input.Bind(action, physical);
        if (physical == action)
        {
            PlayerPrefs.DeleteKey(KeyPrefix + action);
        }
        else
        {
            PlayerPrefs.SetString(KeyPrefix + action, physical.ToString());
        }
        return true;
    }

    /// <summary>The action answers to its own key again.</summary>
    public static void Unbind(Key action)
    {
        Input.Bind(action, action);
        PlayerPrefs.DeleteKey(KeyPrefix + action);
    }

    /// <summary>The text a player reads for a key.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left or Key.Right or Key.Up or Key.Down => key + " arrow",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        _ => key.ToString(),
    };
}
