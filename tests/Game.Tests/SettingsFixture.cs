/*
 * Sets up what the settings tests work on and keeps references to it in public fields, which the
 * scene builder fills while the constructor loads the scene. Stored settings go in first, then the
 * log is hooked, then the scene loads, so components see the prefs and their start-up lines are
 * caught. Tests drive the two screens and read the outcome through helpers such as Db, Shown and
 * Interactable. Log.Written outlives a room, so each room has to be disposed.
 */
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A scene with the sound manager, a radio that is not playing, the compact settings screen and
/// the full panel, in the garage or (with <c>gameplay</c>) beside a pair of on-screen control
/// sets. The store is written by <c>store</c> before the scene starts.
/// </summary>
internal sealed class SettingsRoom : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<string> Lines = new();
    public SettingsHandler Compact = null!;
    public settingScript Panel = null!;
    public SettingsPanelUI.Parts PanelParts = null!;
    public SoundManager Sound = null!;
    public AudioSource Radio = null!;
    /// <summary>
    /// Null outside gameplay; the panel is then built without controls to rebind.
    /// </summary>
    public TouchControls? Touch;
    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added; a new lambda would not match
    /// it.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    public SettingsRoom(bool gameplay = false, Action? store = null, string? dataFolder = null)
    {
        Run = HeadlessRun.Start(dataFolder);
        store?.Invoke();
        listener = (_, l) => Lines.Add(l);
        Log.Written += listener;
        GameAudio.Register();
        Run.Register("Room", _ =>
        {
            Sound = GameAudio.AddSoundManager(isMainMenu: !gameplay);
            Radio = new SceneObject("Radio").AddComponent<AudioSource>();
            var canvas = UIFactory.Canvas("Canvas");
            if (gameplay) Touch = ControlSets(canvas.Transform);
            Compact = CompactSettingsUI.Build(canvas.Transform, new(0, 0), new(0, 0));
            // The close action reads PanelParts when it is invoked, after Build has returned and
            // the field is set.
            PanelParts = SettingsPanelUI.Build(canvas.Transform, Touch, () => PanelParts!.Screen.SetActive(false));
            Panel = PanelParts.Panel;
        }).Load("Room");
        Run.StepSeconds(0.2f);
    }

    /// <summary>Opens the full panel (which loads the stored settings into it) and lets a frame run.</summary>
    public settingScript OpenPanel()
    {
        PanelParts.Screen.SetActive(true);
        Run.Step();
        return Panel;
    }

    /// <summary>
    /// Asserts the lookup so that a wrong parameter name fails here instead of passing some default
    /// off as a level.
    /// </summary>
    public float Db(string parameter)
    {
        Assert.True(GameAudio.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Looks at the image's own flag and not at its parents; a missing image counts as not shown.
    /// </summary>
    public bool Shown(Image? img) => img != null && img.SceneObject.ActiveSelf;

    public static bool Interactable(SceneObject? arrow) => arrow!.GetComponent<Button>()!.Interactable;

    private static TouchControls ControlSets(Transform parent)
    {
        var o = new SceneObject("Controls");
        o.Transform.SetParent(parent, keepWorldPose: false);
        var touch = o.AddComponent<TouchControls>();
        touch.RightHandSet = Set(o.Transform, "Right");
        touch.LeftHandSet = Set(o.Transform, "Left");
        return touch;
    }

    private static TouchControlSet Set(Transform parent, string name)
    {
        SceneObject Part(Transform p, string n)
        {
            var x = new SceneObject(n);
            x.Transform.SetParent(p, keepWorldPose: false);
            return x;
        }
        var root = Part(parent, name + "Hand");
        return new TouchControlSet
        {
            Root = root,
            Gas = Part(root.Transform, "Gas"),
            Brake = Part(root.Transform, "Brake"),
            Handbrake = Part(root.Transform, "Handbrake"),
            Left = Part(root.Transform, "Left"),
            Right = Part(root.Transform, "Right"),
            SteeringWheel = Part(root.Transform, "Wheel"),
        };
    }

    public void Dispose()
    {
        Log.Written -= listener;
        Run.Dispose();
    }
}
