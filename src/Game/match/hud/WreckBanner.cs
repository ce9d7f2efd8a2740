using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// While the player's wrecked car waits for its replacement, a "WRECKED" banner across the view
/// counts down the seconds to the respawn (the match controller brings the new car
/// <see cref="gameHandler.RespawnDelay"/> seconds after it first sees the wreck).
/// </summary>
public sealed class WreckBanner : Component
{
    public const string Title = "WRECKED";

    public SceneObject? Banner;
    public Label? Countdown;
    public float RespawnDelay = gameHandler.RespawnDelay;

    public bool Showing => shown;

    [NotCopied] private bool shown;
    [NotCopied] private double since;
    [NotCopied] private int shownSeconds = -1;
    [NotCopied] private string[]? texts;

    public static string CountdownText(int seconds) => "BACK IN " + seconds.ToString(CultureInfo.InvariantCulture);

    protected override void EveryFrame()
    {
        var wrecked = GameManager.Instance.IsPlayerDie;
        if (wrecked && !shown)
        {
            shown = true;
            since = Time.Elapsed;
            shownSeconds = -1;
            Banner?.SetActive(true);
        }
        else if (!wrecked && shown)
        {
            shown = false;
            Banner?.SetActive(false);
        }
        if (!shown) return;

        var waited = (float)(Time.Elapsed - since);
        var left = Math.Max(0, (int)MathF.Ceiling(RespawnDelay - waited));
        if (left != shownSeconds && Countdown != null)
        {
            shownSeconds = left;
            texts ??= BuildTexts();
            Countdown.Text = left < texts.Length ? texts[left] : CountdownText(left);
        }
        // The banner lands with a little punch.
        if (Banner != null)
        {
            var k = waited < 0.18f ? 1.3f - waited / 0.18f * 0.3f : 1f;
            Banner.Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
        }
    }

    private string[] BuildTexts()
    {
        var n = (int)MathF.Ceiling(RespawnDelay) + 1;
        var t = new string[n];
        for (var i = 0; i < n; i++) t[i] = CountdownText(i);
        return t;
    }
}
