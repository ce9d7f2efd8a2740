using System.Text;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>How a pad's buttons are marked: letters, shapes, or letters in the other places.</summary>
public enum PadFamily { Letters, Shapes, SwappedLetters }

/// <summary>
/// What the prompts call a key or a pad input, in capitals as the key chips show them. A pad's
/// buttons are named after its family, which is known from the name the pad gives itself.
/// </summary>
public static class BindingNames
{
    /// <summary>The family of a pad by its name; letters when the name says nothing we know.</summary>
    public static PadFamily FamilyOf(string? padName)
    {
        var n = (padName ?? "").ToLowerInvariant();
        if (Has(n, "playstation", "dualshock", "dualsense", "sony", "ps3", "ps4", "ps5")) return PadFamily.Shapes;
        if (Has(n, "nintendo", "switch", "joy-con", "joycon", "pro controller")) return PadFamily.SwappedLetters;
        return PadFamily.Letters;
    }

    private static bool Has(string n, params string[] words)
    {
        foreach (var w in words)
            if (n.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    public static string Of(Binding b, PadFamily family = PadFamily.Letters) => b.Kind switch
    {
        BindingKind.Key => Of(b.Key),
        BindingKind.Button => Of(b.Button, family),
        _ => Of(b.Axis, b.Negative, family),
    };

    public static string Of(Key key) => key switch
    {
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Space => "SPACE",
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.LeftControl or Key.RightControl => "CTRL",
        Key.LeftAlt => "ALT",
        Key.Escape => "ESC",
        Key.Enter => "ENTER",
        Key.Tab => "TAB",
        Key.Backspace => "BACKSPACE",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "NUM " + (char)('0' + (key - Key.Keypad0)),
        Key.KeypadEnter => "NUM ENTER",
        Key.RightAlt => "ALT GR",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.Insert => "INS",
        Key.Delete => "DEL",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// A key of the second player's half: the keys that come in pairs are named by their side, since
    /// the first player has the other of the pair.
    /// </summary>
    public static string OfSecond(Key key) => key switch
    {
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.None => "\u2014",
        _ => Of(key),
    };

    public static string Of(PadButton b, PadFamily family) => (b, family) switch
    {
        (PadButton.South, PadFamily.Shapes) => "\u00D7",
        (PadButton.East, PadFamily.Shapes) => "\u25CB",
        (PadButton.West, PadFamily.Shapes) => "\u25A1",
        (PadButton.North, PadFamily.Shapes) => "\u25B3",
        (PadButton.LeftShoulder, PadFamily.Shapes) => "L1",
        (PadButton.RightShoulder, PadFamily.Shapes) => "R1",
        (PadButton.Start, PadFamily.Shapes) => "OPTIONS",
        (PadButton.Back, PadFamily.Shapes) => "SHARE",
        (PadButton.South, PadFamily.SwappedLetters) => "B",
        (PadButton.East, PadFamily.SwappedLetters) => "A",
        (PadButton.West, PadFamily.SwappedLetters) => "Y",
        (PadButton.North, PadFamily.SwappedLetters) => "X",
        (PadButton.LeftShoulder, PadFamily.SwappedLetters) => "L",
        (PadButton.RightShoulder, PadFamily.SwappedLetters) => "R",
        (PadButton.Start, PadFamily.SwappedLetters) => "+",
        (PadButton.Back, PadFamily.SwappedLetters) => "\u2212",
        (PadButton.South, _) => "A",
        (PadButton.East, _) => "B",
        (PadButton.West, _) => "X",
        (PadButton.North, _) => "Y",
        (PadButton.LeftShoulder, _) => "LB",
        (PadButton.RightShoulder, _) => "RB",
        (PadButton.Start, _) => "START",
        (PadButton.Back, _) => "BACK",
        (PadButton.DpadUp, _) => "D-PAD \u2191",
        (PadButton.DpadDown, _) => "D-PAD \u2193",
        (PadButton.DpadLeft, _) => "D-PAD \u2190",
        (PadButton.DpadRight, _) => "D-PAD \u2192",
        _ => b.ToString().ToUpperInvariant(),
    };

    public static string Of(PadAxis axis, bool negative, PadFamily family) => axis switch
    {
        PadAxis.LeftTrigger => family switch { PadFamily.Shapes => "L2", PadFamily.SwappedLetters => "ZL", _ => "LT" },
        PadAxis.RightTrigger => family switch { PadFamily.Shapes => "R2", PadFamily.SwappedLetters => "ZR", _ => "RT" },
        PadAxis.LeftX => negative ? "STICK \u2190" : "STICK \u2192",
        PadAxis.LeftY => negative ? "STICK \u2191" : "STICK \u2193",
        PadAxis.RightX => negative ? "R STICK \u2190" : "R STICK \u2192",
        _ => negative ? "R STICK \u2191" : "R STICK \u2193",
    };

    /// <summary>
    /// The action's keys (or pad inputs), at most <paramref name="most"/> different names joined
    /// by " / "; "—" when nothing is bound.
    /// </summary>
    public static string For(InputAction action, bool pad, int most = 2, PadFamily family = PadFamily.Letters) =>
        For(action, pad, most, family, " / ");

    /// <inheritdoc cref="For(InputAction, bool, int, PadFamily)"/>
    public static string For(InputAction action, bool pad, int most, PadFamily family, string separator)
    {
        var sb = new StringBuilder();
        var names = 0;
        var driving = InputBindings.IsDriving(action);
        foreach (var b in InputBindings.Of(action))
        {
            if (b.IsPad != pad || names >= most) continue;
            // While two players share the keyboard, the first player's keys are those left to them.
            if (driving && b.IsKeyboard && KeyboardHalves.TakenFromFirst(b.Key)) continue;
            var name = Of(b, family);
            if (Contains(sb, name, separator)) continue;
            if (names > 0) sb.Append(separator);
            sb.Append(name);
            names++;
        }
        return names == 0 ? "\u2014" : sb.ToString();
    }

    /// <summary>The steering pair on a pad: "STICK" when both ways are one stick, else both names.</summary>
    public static string Steering(PadFamily family)
    {
        var left = InputBindings.Main(InputAction.SteerLeft, pad: true);
        var right = InputBindings.Main(InputAction.SteerRight, pad: true);
        if (left is { Kind: BindingKind.Axis } l && right is { Kind: BindingKind.Axis } r && l.Axis == r.Axis && l.Negative != r.Negative)
            return l.Axis is PadAxis.LeftX or PadAxis.LeftY ? "STICK" : "R STICK";
        return For(InputAction.SteerLeft, true, 1, family) + " " + For(InputAction.SteerRight, true, 1, family);
    }

    private static bool Contains(StringBuilder sb, string name, string separator)
    {
        var s = sb.ToString();
        foreach (var part in s.Split(separator))
            if (part == name) return true;
        return false;
    }
}
