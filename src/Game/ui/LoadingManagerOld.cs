using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The splash's progress screen: it loads the next scene behind a progress bar and lets it
/// replace the splash as soon as it is built.
/// </summary>
public sealed class LoadingManagerOld : Component
{
    private static readonly RunLocal<LoadingManagerOld?> instanceRun = new();
    public static ref LoadingManagerOld? instance => ref instanceRun.Value;

    public Image[] loadingImages = Array.Empty<Image>();
    public Slider? loadingBar;
    public Label? loadingText;

    static LoadingManagerOld() => ClassWideState.Register(() => instance = null);

    protected override void WhenCreated() => instance = this;

    protected override void BeforeFirstFrame() =>
        CallRepeating(nameof(StartLoading), LoadingMarks.FirstStart, LoadingMarks.RestartInterval);

    /// <summary>True once a load has been started.</summary>
    public bool IsLoading { get; private set; }

    public void LoadLevel(string name)
    {
        IsLoading = true;
        StartRoutine(LoadAsynchronously(name));
    }

    /// <summary>Restarts the loading marks; run by the manager's own repeating call.</summary>
    public void StartLoading()
    {
        LoadingMarks.HideAll(loadingImages);
        StartRoutine(Loading());
    }

    private IEnumerator Loading() => LoadingMarks.Reveal(loadingImages);

    private IEnumerator LoadAsynchronously(string name)
    {
        var operation = Scenes.LoadAsync(name);
        while (!operation.IsDone)
        {
            var p = operation.Progress;
            if (loadingBar != null) loadingBar.Value = LoadProgress.Fraction(p);
            if (loadingText != null) loadingText.Text = LoadProgress.Text(p);
            yield return null;
        }
    }
}
