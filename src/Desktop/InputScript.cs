using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Scripted input for looking at flows without a person at the keyboard: a text file of
/// timed actions, one per line, applied on top of the devices each frame.
/// <code>
/// # frame  action  arguments
/// 60       tap     960 540      window pixels; down this frame, up three frames later
/// 90       key     Enter        pressed for one frame
/// 100      hold    W 300        held for 300 frames
/// 400      shot    /tmp/a.png   screenshot after this frame is drawn (window runs only)
/// 900      quit
/// </code>
/// </summary>
internal sealed class InputScript
{
    private readonly record struct Step(int Frame, string Action, string[] Args, int Line);

    private const int TapFrames = 3;

    private readonly List<Step> steps;
    private readonly List<(Key Key, int Until)> held = new();
    private int next;
    private Vector2 pointer;
    private int pointerUpAt = -1;
    private bool pointerScripted;

    private InputScript(List<Step> steps) => this.steps = steps;

    public bool QuitDue { get; private set; }

    /// <summary>Reads a script; a malformed line throws <see cref="ArgumentException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        var steps = new List<Step>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new ArgumentException($"{path}:{lineNo}: expected a frame number (1 or more) and an action.");
            var step = new Step(frame, parts[1].ToLowerInvariant(), parts[2..], lineNo);
            Validate(path, step);
            steps.Add(step);
        }
        steps.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return new InputScript(steps);
    }

    private static void Validate(string path, Step s)
    {
        string Where() => $"{path}:{s.Line}";
        switch (s.Action)
        {
            case "tap":
                if (s.Args.Length != 2 || !float.TryParse(s.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                    || !float.TryParse(s.Args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    throw new ArgumentException($"{Where()}: tap needs X and Y in window pixels.");
                break;
            case "key":
                if (s.Args.Length != 1 || !TryKey(s.Args[0], out _)) throw new ArgumentException($"{Where()}: key needs a key name such as Enter or W.");
                break;
            case "hold":
                if (s.Args.Length != 2 || !TryKey(s.Args[0], out _) || !int.TryParse(s.Args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                    throw new ArgumentException($"{Where()}: hold needs a key name and a number of frames.");
                break;
            case "shot":
                if (s.Args.Length != 1) throw new ArgumentException($"{Where()}: shot needs one file path.");
                break;
            case "quit":
                break;
            default:
                throw new ArgumentException($"{Where()}: unknown action \"{s.Action}\" (tap, key, hold, shot, quit).");
        }
    }

    private static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None && !int.TryParse(name, out _);

    /// <summary>
    /// Whether the script has taken the pointer over: from its first tap on, the real mouse is
    /// not read, or each frame would let go of the scripted press and press again (a click per frame).
    /// </summary>
    public bool DrivesPointer => pointerScripted;

    /// <summary>Whether the script is holding the key down now (the device is then not read for it).</summary>
    public bool Holds(Key key)
    {
        foreach (var (k, _) in held)
            if (k == key) return true;
        return false;
    }

    /// <summary>
    /// Applies this frame's actions after the devices were read. Returns the path of a
    /// screenshot due after this frame, if any.
    /// </summary>
    public string? Apply(int frame)
    {
        string? shot = null;
        while (next < steps.Count && steps[next].Frame <= frame)
        {
            var s = steps[next++];
            switch (s.Action)
            {
                case "tap":
                    pointer = new Vector2(float.Parse(s.Args[0], CultureInfo.InvariantCulture), float.Parse(s.Args[1], CultureInfo.InvariantCulture));
                    pointerUpAt = frame + TapFrames;
                    pointerScripted = true;
                    break;
                case "key":
                    TryKey(s.Args[0], out var k);
                    held.Add((k, frame + 1));
                    break;
                case "hold":
                    TryKey(s.Args[0], out var h);
                    held.Add((h, frame + int.Parse(s.Args[1], CultureInfo.InvariantCulture)));
                    break;
                case "shot":
                    shot = Path.GetFullPath(s.Args[0]);
                    break;
                case "quit":
                    QuitDue = true;
                    break;
            }
        }

        for (var i = held.Count - 1; i >= 0; i--)
        {
            var (key, until) = held[i];
            var down = frame < until;
            if (down) Input.SetKey(key, true);
            else
            {
                Input.SetKey(key, false);
                held.RemoveAt(i);
            }
        }

        if (pointerScripted) Input.SetPointer(pointer, frame < pointerUpAt);
        return shot;
    }
}
