namespace Coldwake.Engine;

/// <summary>
/// One thing the player can do (fire, reload, jump ...), with the physical key or mouse button
/// and the pad button that do it. The game defines the actions and their defaults; the player
/// rebinds the key.
/// </summary>
public sealed class InputAction
{
    internal InputAction(string name, string group, InputBinding key, InputBinding pad)
    {
        Name = name; Group = group; DefaultKey = Key = key; DefaultPad = Pad = pad;
    }

    public string Name { get; }
    /// <summary>Actions of one group are live at the same time, so two of them must not share a key.</summary>
    public string Group { get; }
    public InputBinding DefaultKey { get; internal set; }
    public InputBinding DefaultPad { get; internal set; }
    /// <summary>The keyboard key or mouse button.</summary>
    public InputBinding Key { get; internal set; }
    public InputBinding Pad { get; internal set; }

    public bool IsHeld(InputState s) => s.IsHeld(Key) || s.IsHeld(Pad);
    public bool WentDown(InputState s) => s.WentDown(Key) || s.WentDown(Pad);
    public bool WentUp(InputState s) => s.WentUp(Key) || s.WentUp(Pad);

    /// <summary>The binding of the device in use: the pad's button while the pad plays, else the key.</summary>
    public InputBinding ShownBinding(InputDevice device) => device == InputDevice.Gamepad && !Pad.IsNone ? Pad : Key;
}

/// <summary>
/// The actions of one runtime and their bindings. Rebinding a key another action of the same
/// group already uses is allowed (the player may be halfway through swapping two keys) but
/// reported as a conflict until one of them moves. <see cref="Save"/> keeps only the keys that
/// differ from the defaults, so a later change of a default reaches players who never touched it.
/// </summary>
public sealed class ActionMap
{
    private readonly List<InputAction> actions = new();
    private readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);

    /// <summary>Counts every change of a binding: whoever shows bindings refreshes when it moves.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Adds an action, or gives an existing one new defaults (keeping a key the player chose).</summary>
    public InputAction Define(string name, InputBinding key, InputBinding pad = default, string group = "")
    {
        if (byName.TryGetValue(name, out var a))
        {
            bool custom = a.Key != a.DefaultKey;
            a.DefaultKey = key; a.DefaultPad = pad; a.Pad = pad;
            if (!custom) a.Key = key;
            Version++;
            return a;
        }
        a = new InputAction(name, group, key, pad);
        actions.Add(a);
        byName[name] = a;
        Version++;
        return a;
    }

    public InputAction? Find(string? name) => name != null && byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>Binds a key or mouse button to an action; pad buttons are not rebound here. False for an unknown action or a pad binding.</summary>
    public bool Bind(string name, InputBinding key)
    {
        var a = Find(name);
        if (a == null || key.Kind == BindingKind.Gamepad) return false;
        if (a.Key == key) return true;
        a.Key = key;
        Version++;
        return true;
    }

    /// <summary>The other actions of <paramref name="action"/>'s group bound to the same key, into <paramref name="into"/> (cleared first).</summary>
    public void ConflictsOf(InputAction action, List<InputAction> into)
    {
        into.Clear();
        if (action.Key.IsNone) return;
        for (int i = 0; i < actions.Count; i++)
        {
            var o = actions[i];
            if (!ReferenceEquals(o, action) && o.Group == action.Group && o.Key == action.Key) into.Add(o);
        }
    }

    public bool HasConflict(InputAction action)
    {
        if (action.Key.IsNone) return false;
        for (int i = 0; i < actions.Count; i++)
        {
            var o = actions[i];
            if (!ReferenceEquals(o, action) && o.Group == action.Group && o.Key == action.Key) return true;
        }
        return false;
    }

    /// <summary>Every action back to its default key.</summary>
    public void ResetAll()
    {
        for (int i = 0; i < actions.Count; i++) actions[i].Key = actions[i].DefaultKey;
        Version++;
    }

    /// <summary>"reload=Key:T;aim=Mouse:Middle": the keys that differ from the defaults.</summary>
    public string Save()
    {
        var parts = new List<string>();
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (a.Key != a.DefaultKey) parts.Add(a.Name + "=" + a.Key.Format());
        }
        return string.Join(";", parts);
    }

    /// <summary>
    /// Back to the defaults, then the keys of <see cref="Save"/>'s text. Entries for actions that
    /// do not exist or with a key that cannot be read are skipped; the rest still apply.
    /// </summary>
    public void Load(string? text)
    {
        for (int i = 0; i < actions.Count; i++) actions[i].Key = actions[i].DefaultKey;
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) continue;
                var a = Find(part[..eq]);
                if (a != null && InputBinding.TryParse(part[(eq + 1)..], out var b) && b.Kind != BindingKind.Gamepad) a.Key = b;
            }
        }
        Version++;
    }
}
