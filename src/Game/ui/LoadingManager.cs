using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The loading screen of the menu and of the arena: it loads the next scene behind a progress
/// bar and holds it back until the player taps the load button, which it enables once the scene
/// is built. Callers show their loading screen first, then call <see cref="LoadLevel"/> on
/// <see cref="instance"/>.
/// </summary>
public sealed class LoadingManager : Component
{
    /// <summary>The manager of the scene created last.</summary>
    private static readonly RunLocal<LoadingManager?> instanceRun = new();
    public static ref LoadingManager? instance => ref instanceRun.Value;

    public Image[] loadingImages = Array.Empty<Image>();
    public Slider? loadingBar;
    public Label? loadingText;
    public Button? LoadButton;
    public SceneObject? LoadingText;
    public SceneObject? TapToPlay;

    /// <summary>The load started by the last <see cref="LoadLevel"/>; <see cref="SwitchScene"/> lets it in.</summary>
    public SceneLoad? operation;

    static LoadingManager() => ClassWideState.Register(() => instance = null);

    protected override void WhenCreated() => instance = this;

    protected override void BeforeFirstFrame() =>
        CallRepeating(nameof(StartLoading), LoadingMarks.FirstStart, LoadingMarks.RestartInterval);

    /// <summary>Starts loading the scene in the background and returns at once.</summary>
    public void LoadLevel(string name) => LoadLevel(name, null);

    /// <summary>The same, handing <paramref name="payload"/> (a match's setup) to the scene it loads.</summary>
    public void LoadLevel(string name, object? payload) => StartRoutine(LoadAsynchronously(name, payload));

    /// <summary>Lets the held scene replace this one; the load button calls it.</summary>
    public void SwitchScene()
    {
        if (operation != null) operation.AllowActivation = true;
    }

    /// <summary>Restarts the loading marks; run by the manager's own repeating call.</summary>
    public void StartLoading()
    {
        LoadingMarks.HideAll(loadingImages);
        StartRoutine(Loading());
    }

    private IEnumerator Loading() => LoadingMarks.Reveal(loadingImages);

    private IEnumerator LoadAsynchronously(string name, object? payload)
    {
        // The loop follows its own load: a later LoadLevel replaces the field, not this one.
        var op = Scenes.LoadAsync(name, payload);
        op.AllowActivation = false;
        operation = op;
        while (!op.IsDone)
        {
            var p = op.Progress;
            if (loadingBar != null) loadingBar.Value = LoadProgress.Fraction(p);
            if (loadingText != null) loadingText.Text = LoadProgress.Text(p);
            if (LoadProgress.IsReady(p))
            {
                if (LoadButton != null) LoadButton.Interactable = true;
                LoadingText?.SetActive(false);
                TapToPlay?.SetActive(true);
            }
            yield return null;
        }
    }
}
