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
/// 120      drag    900 500 1300 500 40   press, move to the second point over 40 frames, release
/// 400      shot    /tmp/a.png   screenshot after this frame is drawn (window runs only)
/// 450      wait    MainMenu     hold the rest of the script until that scene is the active one
/// 900      quit
/// </code>
/// A wait shifts every later line by the frames it waited, so frame numbers after it count from
/// the moment the scene arrived (a match takes as long as it takes).
/// </summary>
internal sealed class InputScript
{
    private readonly record struct Step(int Frame, string Action, string[] Args, int Line);

    private const int TapFrames = 3;

    private readonly List<Step> steps;
    private readonly List<(Key Key, int Until)> held = new();
    private int next;
    private int waited;
    private Vector2 pointer;
    private int pointerUpAt = -1;
    private bool pointerScripted;
    private Vector2 dragFrom;
    private Vector2 dragTo;
    private int dragStart = -1;
    private int dragFrames;

    /// <summary>The active scene's name, for waits; the front end reads it from the engine.</summary>
    public Func<string?> ActiveScene { get; set; } = () => Scenes.ActiveSceneName;

    private InputScript(List<Step> steps) => this.steps = steps;

    public bool QuitDue { get; private set; }

    /// <summary>
    /// Far beyond any script written by hand or a tool (a line is some twenty bytes): what is
    /// larger is not a script, and reading it whole would only fill the memory.
    /// </summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// Reads a script; a malformed line throws <see cref="ArgumentException"/> naming it. Only a
    /// regular file of at most <see cref="MaxBytes"/> is read, with the check the store's file
    /// gets: a FIFO would hold the start until someone writes to it, and a device never ends.
    /// </summary>
    public static InputScript Load(string path)
    {
        var read = RegularFile.Read(path, MaxBytes);
        if (!read.Ok) throw new IOException($"{path} cannot be read: {read.Problem}.");
        var steps = new List<Step>();
        var lineNo = 0;
        using var text = new StreamReader(new MemoryStream(read.Bytes!), detectEncodingFromByteOrderMarks: true);
        while (text.ReadLine() is { } raw)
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
            case "drag":
                if (s.Args.Length != 5 || !s.Args[..4].All(a => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    || !int.TryParse(s.Args[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
                    throw new ArgumentException($"{Where()}: drag needs X1 Y1 X2 Y2 in window pixels and a number of frames.");
                break;
            case "shot":
                if (s.Args.Length != 1) throw new ArgumentException($"{Where()}: shot needs one file path.");
                break;
            case "wait":
                if (s.Args.Length != 1) throw new ArgumentException($"{Where()}: wait needs a scene name.");
                break;
            case "quit":
                break;
            default:
                throw new ArgumentException($"{Where()}: unknown action \"{s.Action}\" (tap, key, hold, drag, shot, wait, quit).");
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
        while (next < steps.Count && steps[next].Frame + waited <= frame)
        {
            var s = steps[next];
            if (s.Action == "wait" && ActiveScene() != s.Args[0])
            {
                waited++;
                break;
            }
            next++;
            switch (s.Action)
            {
                case "tap":
                    pointer = new Vector2(F(s.Args[0]), F(s.Args[1]));
                    pointerUpAt = frame + TapFrames;
                    pointerScripted = true;
                    dragStart = -1;
                    break;
                case "drag":
                    dragFrom = new Vector2(F(s.Args[0]), F(s.Args[1]));
                    dragTo = new Vector2(F(s.Args[2]), F(s.Args[3]));
                    dragFrames = int.Parse(s.Args[4], CultureInfo.InvariantCulture);
                    dragStart = frame;
                    // Held from the press through the last move, released on the frame after.
                    pointerUpAt = frame + dragFrames + 1;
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

        if (dragStart >= 0)
        {
            var k = Math.Clamp((frame - dragStart) / (float)dragFrames, 0f, 1f);
            pointer = Vector2.Lerp(dragFrom, dragTo, k);
        }
        if (pointerScripted) Input.SetPointer(pointer, frame < pointerUpAt);
        return shot;
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
