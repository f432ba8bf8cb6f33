using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The actions whose key the player can choose.</summary>
public enum RebindableAction
{
    SteerLeft,
    SteerRight,
    Pause,
    Mute,
}

/// <summary>
/// The player's key for each rebindable action, kept in the store as the key's number under
/// "settings.key." and the action's name (so <see cref="Key"/>'s members keep their numbers: new
/// keys go at its end). A key given to a second action is taken from the first, which gets the
/// second's old key, so no key ever does two things. Escape stays the back key of every dialog
/// whatever pause is bound to, and A and D steer as well as the steering keys while no action has them.
/// </summary>
public readonly struct KeyBindings(IKeyValueStore store)
{
    public const string KeyPrefix = GameSettings.Prefix + "key.";

    public static readonly RebindableAction[] All = [RebindableAction.SteerLeft, RebindableAction.SteerRight, RebindableAction.Pause, RebindableAction.Mute];

    private static readonly string[] storeKeys = [KeyPrefix + "steer_left", KeyPrefix + "steer_right", KeyPrefix + "pause", KeyPrefix + "mute"];

    public static Key DefaultOf(RebindableAction action) => action switch
    {
        RebindableAction.SteerLeft => Key.Left,
        RebindableAction.SteerRight => Key.Right,
        RebindableAction.Pause => Key.Escape,
        _ => Key.M,
    };

    public static string StoreKeyOf(RebindableAction action) => storeKeys[(int)action];

    /// <summary>What the player reads for an action in the settings.</summary>
    public static string NameOf(RebindableAction action) => action switch
    {
        RebindableAction.SteerLeft => Texts.Get(TextId.SteerLeftAction),
        RebindableAction.SteerRight => Texts.Get(TextId.SteerRightAction),
        RebindableAction.Pause => Texts.Get(TextId.PauseAction),
        _ => Texts.Get(TextId.MuteAction),
    };

    /// <summary>
    /// Keys no action can take: they move and press the focus in dialogs, start a run, or act on the
    /// window. Escape is the one exception, and only for pause, whose default it is.
    /// </summary>
    public static bool CanBind(RebindableAction action, Key key) => key switch
    {
        Key.None or Key.Enter or Key.Space or Key.Tab or Key.Up or Key.Down or Key.F11 or Key.F12
            or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt => false,
        Key.Escape => action == RebindableAction.Pause,
        _ => DefinedKeys.Contains(key),
    };

    // A table of its own: the runtime's cache behind Enum.IsDefined may be dropped by a collection
    // and built again (488 B) in whatever frame of play reads a binding next.
    private static readonly HashSet<Key> DefinedKeys = [.. Enum.GetValues<Key>()];

    public Key this[RebindableAction action]
    {
        get
        {
            int stored = store.GetInt(StoreKeyOf(action), (int)DefaultOf(action));
            var key = (Key)stored;
            // A number from another build, or a key since made reserved, falls back to the default.
            return CanBind(action, key) ? key : DefaultOf(action);
        }
    }

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/>; false (and nothing changes) for a key it cannot take.</summary>
    public bool Bind(RebindableAction action, Key key)
    {
        if (!CanBind(action, key)) return false;
        var previous = this[action];
        foreach (var other in All)
        {
            if (other == action || this[other] != key) continue;
            // Swapped, unless the old key cannot serve the other action; then the other goes back to its default.
            var swapped = CanBind(other, previous) ? previous : DefaultOf(other);
            store.SetInt(StoreKeyOf(other), (int)swapped);
        }
        store.SetInt(StoreKeyOf(action), (int)key);
        return true;
    }

    public void ResetToDefaults()
    {
        foreach (var action in All) store.DeleteKey(StoreKeyOf(action));
    }

    /// <summary>The action <paramref name="key"/> is bound to, if any.</summary>
    public RebindableAction? ActionBoundTo(Key key)
    {
        foreach (var action in All)
        {
            if (this[action] == key) return action;
        }
        return null;
    }

    /// <summary>How a key reads on screen.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        _ => key.ToString(),
    };
}
