using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The result card's WATCH REPLAY: the match just played, in the viewer. The replay is saved off
/// the main thread as the result shows, so the button waits ("SAVING…", not pressable) until the
/// file is on the disk, and says so when it could not be saved. A match that is not recorded (a
/// replay being watched) shows no button.
/// </summary>
public sealed class WatchReplayButton : Component
{
    public const string Caption = "WATCH REPLAY";
    public const string SavingCaption = "SAVING\u2026";
    public const string NotSavedCaption = "NOT SAVED";

    public ReplayRecorder? Recorder;
    public Button? Button;
    public Label? Label;

    /// <summary>What the button does with the saved file's path: opens the viewer.</summary>
    public Action<string>? Watch;

    /// <summary>The file the match was saved to, once it is written.</summary>
    public string? SavedPath { get; private set; }

    [NotCopied] private int shown = -1;

    public void Press()
    {
        if (SavedPath != null) Watch?.Invoke(SavedPath);
    }

    protected override void EveryFrame()
    {
        var saving = Recorder?.Saving;
        // 0 none, 1 saving, 2 saved, 3 not saved: the labels change only when the state does.
        var state = saving == null ? 0 : !saving.IsCompleted ? 1 : saving.IsCompletedSuccessfully && saving.Result != null ? 2 : 3;
        if (state == shown) return;
        shown = state;
        SavedPath = state == 2 ? saving!.Result : null;
        if (Button == null) return;
        Button.SceneObject.SetActive(state != 0);
        Button.Interactable = state == 2;
        if (Label != null) Label.Text = state switch { 1 => SavingCaption, 3 => NotSavedCaption, _ => Caption };
    }

    /// <summary>The button on the result screen, left of the card (the reward buttons stand on its right).</summary>
    public static WatchReplayButton AddTo(gameHandler h, ReplayRecorder recorder)
    {
        var parent = h.LevelComplete?.Transform ?? new SceneObject("WatchReplayHost").Transform;
        var column = UIFactory.Element(parent, "ReplayButtons", FrontEndLook.V(0, 0.5f), FrontEndLook.V(26, 0), FrontEndLook.V(290, 200)).Transform;
        // On the result screen, so it looks at the save only while the screen shows.
        var host = column.SceneObject.AddComponent<WatchReplayButton>();
        var b = UIFactory.Button(column, "WatchReplay", Caption, FrontEndLook.V(0.5f, 0.5f), FrontEndLook.V(0, 0), FrontEndLook.V(290, 110), Sky, null, 34);
        var img = b.GetComponent<Image>();
        if (img != null)
        {
            img.BorderWidth = 3;
            img.BorderColor = Cloud.WithAlpha(0.3f);
        }
        b.SceneObject.SetActive(false);
        host.Recorder = recorder;
        host.Button = b;
        host.Label = b.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        host.Watch = ReplayWatching.Open;
        b.ClickActions.Add(host.Press);
        return host;
    }
}
