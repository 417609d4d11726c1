using System.Text;

namespace BusGame.Platform;

/// <summary>How a change of a binding went.</summary>
public enum BindOutcome { Unchanged, Set, Swapped, Cleared, Refused }

/// <summary>
/// What a change did: for a swap, the action that gave up the input and the slot that now holds what the changed
/// slot had; for a refusal, why, in a sentence the settings show.
/// </summary>
public readonly record struct BindResult(BindOutcome Outcome, DriveAction Action, BindingSlot Slot, DriveAction? Other = null, BindingSlot? OtherSlot = null, string Message = "");

// Changing the bindings, and keeping them in the preference store as one versioned text:
// "1;Accelerate=W,Up,RightTrigger;Brake=S,Down,LeftTrigger;..." (an empty name is no key).
public sealed partial class InputBindings
{
    private const string Version1 = "1";

    /// <summary>
    /// Puts a key in an action's key slot. A key another action uses is swapped: that action takes this slot's old
    /// key. When there is none to give back, or the key is one the game keeps, the change is refused. Nothing is lost.
    /// </summary>
    public BindResult Assign(DriveAction action, BindingSlot slot, Key key)
    {
        if (slot == BindingSlot.Pad) throw new ArgumentException("a key goes in a key slot", nameof(slot));
        if (key == Key.None) return Clear(action, slot);
        if (IsReserved(key))
            return new(BindOutcome.Refused, action, slot, Message: $"{KeyName(key)} is the game's own key; choose another.");
        var old = KeyIn(action, slot);
        if (old == key) return new(BindOutcome.Unchanged, action, slot);
        var holder = FindKey(key, Info(action).Group);
        if (holder is { } h && h.Action == action)
        {
            // The action's other slot had it: the two slots trade.
            SetKey(action, h.Slot, old);
            SetKey(action, slot, key);
            return Changed(new(BindOutcome.Set, action, slot));
        }
        if (holder is { } other)
        {
            if (old == Key.None)
                return new(BindOutcome.Refused, action, slot, other.Action, other.Slot,
                    $"{KeyName(key)} is taken by {Name(other.Action)}. Choose another key, or give {Name(other.Action)} a new key first.");
            SetKey(other.Action, other.Slot, old);
            SetKey(action, slot, key);
            return Changed(new(BindOutcome.Swapped, action, slot, other.Action, other.Slot,
                $"{KeyName(key)} was taken by {Name(other.Action)}: {Name(other.Action)} has {KeyName(old)} now."));
        }
        SetKey(action, slot, key);
        return Changed(new(BindOutcome.Set, action, slot));
    }

    /// <summary>Puts a gamepad input in an action's pad slot; a conflict is swapped or refused as for keys.</summary>
    public BindResult Assign(DriveAction action, PadInput pad)
    {
        const BindingSlot slot = BindingSlot.Pad;
        if (pad == PadInput.None) return Clear(action, slot);
        var b = Get(action);
        var old = b.Pad;
        if (old == pad) return new(BindOutcome.Unchanged, action, slot);
        var group = Info(action).Group;
        foreach (var d in Defaults)
        {
            if (d.Action == action || d.Group != group || Get(d.Action).Pad != pad) continue;
            var name = Name(d.Action);
            if (old == PadInput.None)
                return new(BindOutcome.Refused, action, slot, d.Action, slot,
                    $"{PadName(pad)} is taken by {name}. Choose another, or give {name} a new one first.");
            _bindings[(int)d.Action] = Get(d.Action) with { Pad = old };
            _bindings[(int)action] = b with { Pad = pad };
            return Changed(new(BindOutcome.Swapped, action, slot, d.Action, slot, $"{PadName(pad)} was taken by {name}: {name} has {PadName(old)} now."));
        }
        _bindings[(int)action] = b with { Pad = pad };
        return Changed(new(BindOutcome.Set, action, slot));
    }

    /// <summary>Empties a slot; an action's last key stays (a keyboard player must keep a way to do it).</summary>
    public BindResult Clear(DriveAction action, BindingSlot slot)
    {
        var b = Get(action);
        if (slot == BindingSlot.Pad)
        {
            if (b.Pad == PadInput.None) return new(BindOutcome.Unchanged, action, slot);
            _bindings[(int)action] = b with { Pad = PadInput.None };
            return Changed(new(BindOutcome.Cleared, action, slot));
        }
        var key = KeyIn(action, slot);
        if (key == Key.None) return new(BindOutcome.Unchanged, action, slot);
        var otherKey = slot == BindingSlot.Key1 ? b.Key2 : b.Key1;
        if (otherKey == Key.None)
            return new(BindOutcome.Refused, action, slot, Message: $"{KeyName(key)} is the only key {Name(action)} has; it stays.");
        SetKey(action, slot, Key.None);
        return Changed(new(BindOutcome.Cleared, action, slot));
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public void ResetToDefaults()
    {
        foreach (var d in Defaults) _bindings[(int)d.Action] = d.Default;
        Changed(default);
    }

    /// <summary>An action's name as the messages say it.</summary>
    private static string Name(DriveAction action) => Info(action).Label.ToUpperInvariant();

    private Key KeyIn(DriveAction action, BindingSlot slot) => slot == BindingSlot.Key1 ? Get(action).Key1 : Get(action).Key2;

    private void SetKey(DriveAction action, BindingSlot slot, Key key)
    {
        var b = Get(action);
        _bindings[(int)action] = slot == BindingSlot.Key1 ? b with { Key1 = key } : b with { Key2 = key };
    }

    private (DriveAction Action, BindingSlot Slot)? FindKey(Key key, int group)
    {
        foreach (var d in Defaults)
        {
            if (d.Group != group) continue;
            var b = Get(d.Action);
            if (b.Key1 == key) return (d.Action, BindingSlot.Key1);
            if (b.Key2 == key) return (d.Action, BindingSlot.Key2);
        }
        return null;
    }

    private BindResult Changed(BindResult r)
    {
        Version++;
        Engine?.Prefs.SetString(StoreKey, Serialize());
        return r;
    }

    // ---- the stored text

    public string Serialize()
    {
        var sb = new StringBuilder(Version1);
        foreach (var d in Defaults)
        {
            var b = Get(d.Action);
            sb.Append(';').Append(d.Action).Append('=')
                .Append(b.Key1 == Key.None ? "" : b.Key1.ToString()).Append(',')
                .Append(b.Key2 == Key.None ? "" : b.Key2.ToString()).Append(',')
                .Append(b.Pad == PadInput.None ? "" : b.Pad.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Takes the stored bindings. An entry that cannot be used (an unknown name, a key the game keeps, an action
    /// left without a key) keeps its default; a table whose inputs then clash, or of another version, is replaced
    /// by the defaults. Whatever was wrong is said in one log line, and the cleaned table is stored back.
    /// </summary>
    private void Load()
    {
        var text = Engine.Prefs.GetString(StoreKey, "");
        if (text.Length == 0) return;
        var problems = new List<string>();
        var parts = text.Split(';');
        if (parts[0].Trim() != Version1) problems.Add($"version \"{Cut(parts[0])}\", which this game does not know");
        else
        {
            for (var i = 1; i < parts.Length; i++) LoadEntry(parts[i], problems);
            if (Clash() is { } clash) problems.Add(clash);
        }
        if (problems.Count == 0) return;
        // Another version's table, or one whose inputs clash, is not taken at all.
        if (parts[0].Trim() != Version1 || Clash() != null)
            foreach (var d in Defaults) _bindings[(int)d.Action] = d.Default;
        Engine.Log.Line($"The saved key bindings could not all be used ({string.Join("; ", problems)}); those use their defaults.");
        Engine.Prefs.SetString(StoreKey, Serialize());
    }

    private void LoadEntry(string entry, List<string> problems)
    {
        if (entry.Trim().Length == 0) return;
        var eq = entry.IndexOf('=');
        if (eq <= 0 || !Enum.TryParse<DriveAction>(entry[..eq].Trim(), ignoreCase: false, out var action) || !Enum.IsDefined(action))
        {
            problems.Add($"unknown entry \"{Cut(entry)}\"");
            return;
        }
        var names = entry[(eq + 1)..].Split(',');
        if (names.Length != 3 || !TryKey(names[0], out var k1) || !TryKey(names[1], out var k2) || !TryPad(names[2], out var pad))
        {
            problems.Add($"{action}: unreadable \"{Cut(entry[(eq + 1)..])}\"");
            return;
        }
        var b = new Binding(k1, k2, pad);
        if (IsReserved(k1) || IsReserved(k2) || !b.HasKey || (k1 == k2))
        {
            problems.Add($"{action}: no usable key");
            return;
        }
        _bindings[(int)action] = b;
    }

    /// <summary>The first input two actions of one group share, said as a problem; null when none.</summary>
    private string? Clash()
    {
        var keys = new Dictionary<(int, Key), DriveAction>();
        var pads = new Dictionary<(int, PadInput), DriveAction>();
        foreach (var d in Defaults)
        {
            var b = Get(d.Action);
            foreach (var k in new[] { b.Key1, b.Key2 })
                if (k != Key.None && !keys.TryAdd((d.Group, k), d.Action)) return $"{k} is both {keys[(d.Group, k)]} and {d.Action}";
            if (b.Pad != PadInput.None && !pads.TryAdd((d.Group, b.Pad), d.Action)) return $"{b.Pad} is both {pads[(d.Group, b.Pad)]} and {d.Action}";
        }
        return null;
    }

    private static bool TryKey(string s, out Key key)
    {
        s = s.Trim();
        key = Key.None;
        return s.Length == 0 || (Enum.TryParse(s, ignoreCase: false, out key) && Enum.IsDefined(key) && !char.IsDigit(s[0]));
    }

    private static bool TryPad(string s, out PadInput pad)
    {
        s = s.Trim();
        pad = PadInput.None;
        return s.Length == 0 || (Enum.TryParse(s, ignoreCase: false, out pad) && Enum.IsDefined(pad) && !char.IsDigit(s[0]));
    }

    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
