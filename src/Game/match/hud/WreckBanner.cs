using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// While the player's wrecked car waits for its replacement, a "WRECKED" banner across the view
/// counts down the seconds to the respawn (the match controller brings the new car
/// <see cref="gameHandler.RespawnDelay"/> seconds after it first sees the wreck). A second
/// player's banner, in that player's half, follows the second car's wait instead.
/// </summary>
public sealed class WreckBanner : Component
{
    public const string Title = "WRECKED";

    public SceneObject? Banner;
    public Label? Countdown;
    public float RespawnDelay = gameHandler.RespawnDelay;

    /// <summary>The second player whose wrecks this banner shows; null for the first player's.</summary>
    public SecondPlayer? Player;

    public bool Showing => shown;

    [NotCopied] private bool shown;
    [NotCopied] private double since;
    [NotCopied] private int shownSeconds = -1;
    [NotCopied] private string[]? texts;

    public static string CountdownText(int seconds) => "BACK IN " + seconds.ToString(CultureInfo.InvariantCulture);

    protected override void EveryFrame()
    {
        var wrecked = Player != null ? Player.Waiting : GameManager.Instance.IsPlayerDie;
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

    /// <summary>The banner, hidden, on a canvas of its own named <paramref name="canvasName"/>, for the player's car or <paramref name="player"/>'s.</summary>
    public static WreckBanner Build(string canvasName, SecondPlayer? player = null)
    {
        var canvas = UIFactory.Canvas(canvasName, sortOrder: 30);
        var banner = UIFactory.Image(canvas.Transform, "WreckBanner", FrontEndLook.V(0.5f, 0), FrontEndLook.V(0, 300), FrontEndLook.V(1920, 230), new Color(0.08f, 0.02f, 0.04f, 0.72f));
        banner.BlocksPointer = false;
        var title = UIFactory.Label(banner.Transform, "Title", Title, FrontEndLook.V(0.5f, 0), FrontEndLook.V(0, 14), FrontEndLook.V(1400, 140), 132, Color.FromHex("#FF4B3E"));
        title.Outline = true;
        title.OutlineColor = FrontEndLook.Ink.WithAlpha(0.8f);
        title.OutlineWidth = 5;
        title.Wrap = false;
        var countdown = UIFactory.Label(banner.Transform, "Countdown", "", FrontEndLook.V(0.5f, 0), FrontEndLook.V(0, 150), FrontEndLook.V(900, 60), 50, FrontEndLook.Cloud);
        countdown.Wrap = false;
        var rule = canvas.SceneObject.AddComponent<WreckBanner>();
        rule.Banner = banner.SceneObject;
        rule.Countdown = countdown;
        rule.Player = player;
        banner.SceneObject.SetActive(false);
        return rule;
    }
}
