using System;
using System.Collections.Generic;
using System.Text;

namespace Stuntline.Engine.Input;

/// <summary>Everything the player can bind a key or pad button to. Driving and menu actions are separate groups:
/// one key may serve both (Up throttles and moves the menu focus), but not two actions of one group.</summary>
public enum InputAction
{
    /// <summary>Accelerate.</summary>
    Throttle,
    /// <summary>Brake, and reverse from a standstill.</summary>
    Brake,
    /// <summary>Steer left.</summary>
    SteerLeft,
    /// <summary>Steer right.</summary>
    SteerRight,
    /// <summary>Lock the rear wheels; with a steering key in the air, roll.</summary>
    Handbrake,
    /// <summary>Lift the nose in the air.</summary>
    PitchUp,
    /// <summary>Drop the nose in the air.</summary>
    PitchDown,
    /// <summary>Put the car back on the road.</summary>
    Respawn,
    /// <summary>Pause and resume.</summary>
    Pause,
    /// <summary>Change the camera view.</summary>
    Camera,
    /// <summary>Start the level again from the start, at once.</summary>
    Restart,
    /// <summary>Move the menu focus up.</summary>
    MenuUp,
    /// <summary>Move the menu focus down.</summary>
    MenuDown,
    /// <summary>Move the menu focus left.</summary>
    MenuLeft,
    /// <summary>Move the menu focus right.</summary>
    MenuRight,
    /// <summary>Press the focused button.</summary>
    MenuConfirm,
    /// <summary>Go back or close the dialog.</summary>
    MenuBack,
}

/// <summary>
/// Which keys and pad buttons trigger each <see cref="InputAction"/>: two keys and two pad buttons an action.
/// The player edits it on the settings screen; the settings file keeps it as text ("Up, W").
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys (and pad buttons) an action can hold.</summary>
    public const int Slots = 2;
    /// <summary>How many actions there are.</summary>
    public static readonly int actionCount = Enum.GetValues<InputAction>().Length;

    readonly Key[] _keys = new Key[actionCount * Slots];
    readonly PadButton[] _pad = new PadButton[actionCount * Slots];

    /// <summary>The bindings the game ships with.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Set(InputAction.Throttle, Key.Up, Key.W, PadButton.RightTrigger);
        b.Set(InputAction.Brake, Key.Down, Key.S, PadButton.LeftTrigger);
        b.Set(InputAction.SteerLeft, Key.Left, Key.A, PadButton.DPadLeft);
        b.Set(InputAction.SteerRight, Key.Right, Key.D, PadButton.DPadRight);
        b.Set(InputAction.Handbrake, Key.Space, Key.None, PadButton.A);
        b.Set(InputAction.PitchUp, Key.Q, Key.None, PadButton.LeftBumper);
        b.Set(InputAction.PitchDown, Key.E, Key.None, PadButton.RightBumper);
        b.Set(InputAction.Respawn, Key.Backspace, Key.R, PadButton.Y);
        b.Set(InputAction.Pause, Key.Escape, Key.P, PadButton.Start);
        b.Set(InputAction.Camera, Key.C, Key.None, PadButton.RightStick);
        b.Set(InputAction.Restart, Key.Delete, Key.None, PadButton.Back);
        b.Set(InputAction.MenuUp, Key.Up, Key.None, PadButton.DPadUp);
        b.Set(InputAction.MenuDown, Key.Down, Key.None, PadButton.DPadDown);
        b.Set(InputAction.MenuLeft, Key.Left, Key.None, PadButton.DPadLeft);
        b.Set(InputAction.MenuRight, Key.Right, Key.None, PadButton.DPadRight);
        b.Set(InputAction.MenuConfirm, Key.Enter, Key.Space, PadButton.A);
        b.Set(InputAction.MenuBack, Key.Escape, Key.None, PadButton.B, PadButton.Back);
        return b;
    }

    void Set(InputAction a, Key k0, Key k1, PadButton p0, PadButton p1 = PadButton.None)
    {
        _keys[Index(a, 0)] = k0; _keys[Index(a, 1)] = k1;
        _pad[Index(a, 0)] = p0; _pad[Index(a, 1)] = p1;
    }

    static int Index(InputAction a, int slot)
    {
        if ((uint)a >= (uint)actionCount || (uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)a * Slots + slot;
    }

    /// <summary>True for the actions the menus use; the rest drive.</summary>
    public static bool IsMenuAction(InputAction a) => a >= InputAction.MenuUp;

    /// <summary>The key in <paramref name="slot"/> (0 or 1) of <paramref name="a"/>; None when empty.</summary>
    public Key GetKey(InputAction a, int slot) => _keys[Index(a, slot)];
    /// <summary>The pad button in <paramref name="slot"/> (0 or 1) of <paramref name="a"/>; None when empty.</summary>
    public PadButton GetPad(InputAction a, int slot) => _pad[Index(a, slot)];

    /// <summary>Binds <paramref name="key"/> to a slot of <paramref name="a"/> (None clears it). The key leaves any
    /// other action of the same group, which is returned so the screen can say what lost it.</summary>
    public InputAction? BindKey(InputAction a, int slot, Key key) => Bind(_keys, a, slot, key);

    /// <summary>As <see cref="BindKey"/>, for a pad button.</summary>
    public InputAction? BindPad(InputAction a, int slot, PadButton button) => Bind(_pad, a, slot, button);

    static InputAction? Bind<T>(T[] table, InputAction a, int slot, T value) where T : struct, Enum
    {
        var conflict = Conflict(table, a, value);
        if (conflict is { } c)
            for (int s = 0; s < Slots; s++)
                if (Same(table[Index(c, s)], value)) table[Index(c, s)] = default;
        table[Index(a, slot)] = value;
        // The same key twice on one action says nothing new.
        if (!Same(value, default(T)) && Same(table[Index(a, 1 - slot)], value)) table[Index(a, 1 - slot)] = default;
        return conflict;
    }

    /// <summary>The other action of <paramref name="a"/>'s group that <paramref name="key"/> triggers, if any.</summary>
    public InputAction? KeyConflict(InputAction a, Key key) => Conflict(_keys, a, key);

    /// <summary>The other action of <paramref name="a"/>'s group that <paramref name="button"/> triggers, if any.</summary>
    public InputAction? PadConflict(InputAction a, PadButton button) => Conflict(_pad, a, button);

    static InputAction? Conflict<T>(T[] table, InputAction a, T value) where T : struct, Enum
    {
        // None (the default of both enums) is never a conflict.
        if (Same(value, default(T))) return null;
        for (int i = 0; i < actionCount; i++)
        {
            var other = (InputAction)i;
            if (other == a || IsMenuAction(other) != IsMenuAction(a)) continue;
            for (int s = 0; s < Slots; s++) if (Same(table[Index(other, s)], value)) return other;
        }
        return null;
    }

    static bool Same<T>(T x, T y) where T : struct, Enum => EqualityComparer<T>.Default.Equals(x, y);

    /// <summary>True when <paramref name="key"/> is bound to <paramref name="a"/>.</summary>
    public bool Has(InputAction a, Key key)
    {
        if (key == Key.None) return false;
        return _keys[Index(a, 0)] == key || _keys[Index(a, 1)] == key;
    }

    /// <summary>An independent copy.</summary>
    public InputBindings Clone()
    {
        var c = new InputBindings();
        Array.Copy(_keys, c._keys, _keys.Length);
        Array.Copy(_pad, c._pad, _pad.Length);
        return c;
    }

    /// <summary>The keys of an action as the settings file writes them ("Up, W"; empty when none).</summary>
    public string KeysText(InputAction a) => Join(_keys[Index(a, 0)], _keys[Index(a, 1)], Key.None);
    /// <summary>The pad buttons of an action as the settings file writes them (empty when none).</summary>
    public string PadText(InputAction a) => Join(_pad[Index(a, 0)], _pad[Index(a, 1)], PadButton.None);

    static string Join<T>(T a, T b, T none) where T : struct, Enum
    {
        var sb = new StringBuilder();
        foreach (var v in new[] { a, b })
        {
            if (EqualityComparer<T>.Default.Equals(v, none)) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(v.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The table as the settings file keeps it: action name to key names, action name to pad button names.</summary>
    public void Write(Dictionary<string, string> keys, Dictionary<string, string> pad)
    {
        keys.Clear(); pad.Clear();
        foreach (var a in Enum.GetValues<InputAction>())
        {
            keys[a.ToString()] = KeysText(a);
            pad[a.ToString()] = PadText(a);
        }
    }

    /// <summary>
    /// Reads the table from the settings file's text: actions not named keep their defaults; an unknown action or
    /// key name is skipped and reported in <paramref name="problems"/>.
    /// </summary>
    public static InputBindings Read(IReadOnlyDictionary<string, string>? keys, IReadOnlyDictionary<string, string>? pad, List<string> problems)
    {
        var b = Defaults();
        if (keys is not null)
            foreach (var (name, text) in keys)
            {
                if (!Enum.TryParse<InputAction>(name, true, out var a) || !Enum.IsDefined(a)) { problems.Add($"unknown action '{name}'"); continue; }
                var parsed = ParseList<Key>(text, problems);
                for (int s = 0; s < Slots; s++) b._keys[Index(a, s)] = s < parsed.Count ? parsed[s] : Key.None;
            }
        if (pad is not null)
            foreach (var (name, text) in pad)
            {
                if (!Enum.TryParse<InputAction>(name, true, out var a) || !Enum.IsDefined(a)) { problems.Add($"unknown action '{name}'"); continue; }
                var parsed = ParseList<PadButton>(text, problems);
                for (int s = 0; s < Slots; s++) b._pad[Index(a, s)] = s < parsed.Count ? parsed[s] : PadButton.None;
            }
        return b;
    }

    static List<T> ParseList<T>(string? text, List<string> problems) where T : struct, Enum
    {
        var list = new List<T>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Numbers are refused: a stray "65" would bind whatever happens to have that code.
            if (part.Length > 0 && (char.IsDigit(part[0]) || part[0] == '-') || !Enum.TryParse<T>(part, true, out var v) || !Enum.IsDefined(v))
            {
                problems.Add($"unknown {(typeof(T) == typeof(Key) ? "key" : "pad button")} '{part}'");
                continue;
            }
            if (list.Count < Slots && !list.Contains(v)) list.Add(v);
        }
        return list;
    }

    /// <summary>A short name for a pad button, fit for a narrow label ("RT", "D-pad up").</summary>
    public static string PadName(PadButton p, PadFamily family = PadFamily.Generic) => p switch
    {
        PadButton.None => "-",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => family switch
        {
            PadFamily.Xbox => p switch
            {
                PadButton.RightTrigger => "RT", PadButton.LeftTrigger => "LT", PadButton.RightBumper => "RB", PadButton.LeftBumper => "LB",
                PadButton.Back => "View", PadButton.Start => "Menu", PadButton.Guide => "Guide",
                PadButton.LeftStick => "LS", PadButton.RightStick => "RS",
                _ => p.ToString(),
            },
            PadFamily.PlayStation => p switch
            {
                PadButton.A => "Cross", PadButton.B => "Circle", PadButton.X => "Square", PadButton.Y => "Triangle",
                PadButton.RightTrigger => "R2", PadButton.LeftTrigger => "L2", PadButton.RightBumper => "R1", PadButton.LeftBumper => "L1",
                PadButton.Back => "Share", PadButton.Start => "Options", PadButton.Guide => "PS",
                PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
                _ => p.ToString(),
            },
            // The same places, lettered the other way round.
            PadFamily.Nintendo => p switch
            {
                PadButton.A => "B", PadButton.B => "A", PadButton.X => "Y", PadButton.Y => "X",
                PadButton.RightTrigger => "ZR", PadButton.LeftTrigger => "ZL", PadButton.RightBumper => "R", PadButton.LeftBumper => "L",
                PadButton.Back => "-", PadButton.Start => "+", PadButton.Guide => "Home",
                PadButton.LeftStick => "LS", PadButton.RightStick => "RS",
                _ => p.ToString(),
            },
            // A pad of no known family: the face buttons by where they sit.
            _ => p switch
            {
                PadButton.A => "South", PadButton.B => "East", PadButton.X => "West", PadButton.Y => "North",
                PadButton.RightTrigger => "R2", PadButton.LeftTrigger => "L2", PadButton.RightBumper => "R1", PadButton.LeftBumper => "L1",
                PadButton.Back => "Select", PadButton.Start => "Start", PadButton.Guide => "Home",
                PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
                _ => p.ToString(),
            },
        },
    };

    /// <summary>The family of a pad from the name its driver reports (Generic when the name says nothing known).</summary>
    public static PadFamily FamilyOf(string? padName)
    {
        if (string.IsNullOrEmpty(padName)) return PadFamily.Generic;
        string n = padName.ToLowerInvariant();
        if (n.Contains("xbox") || n.Contains("xinput") || n.Contains("x-box") || n.Contains("microsoft")) return PadFamily.Xbox;
        if (n.Contains("playstation") || n.Contains("dualshock") || n.Contains("dualsense") || n.Contains("sony")
            || n.Contains("ps3") || n.Contains("ps4") || n.Contains("ps5")) return PadFamily.PlayStation;
        if (n.Contains("nintendo") || n.Contains("switch") || n.Contains("joy-con") || n.Contains("joycon")) return PadFamily.Nintendo;
        return PadFamily.Generic;
    }

    /// <summary>A short readable name for a key ("Up", "Alpha1" as "1").</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)k - (int)Key.Alpha0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}
