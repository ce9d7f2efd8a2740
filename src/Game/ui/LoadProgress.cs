using System.Globalization;

namespace Wreckfield.Game;

/// <summary>
/// How a loading screen reads a scene load's progress. A held load stops at 0.9 once
/// everything is built, so 0.9 is shown as a full bar and "100 %".
/// </summary>
public static class LoadProgress
{
    /// <summary>Progress at which the scene is built and only waits to be let in.</summary>
    public const float Ready = 0.9f;

    // The label is rewritten every frame of a load (and every frame while it waits for the
    // player), so the 101 possible texts are made once.
    private static readonly string[] texts = BuildTexts();

    /// <summary>The bar's fill: progress over 0.9, clamped to 0..1.</summary>
    public static float Fraction(float progress)
    {
        if (float.IsNaN(progress)) return 0f;
        return Math.Clamp(progress / Ready, 0f, 1f);
    }

    /// <summary>The fill as a whole percentage, a half going to the even neighbour.</summary>
    public static int WholePercent(float progress) =>
        (int)MathF.Round(Fraction(progress) * 100f, MidpointRounding.ToEven);

    /// <summary>The percentage label: the whole percentage followed by " %".</summary>
    public static string Text(float progress) => texts[WholePercent(progress)];

    public static bool IsReady(float progress) => progress >= Ready;

    private static string[] BuildTexts()
    {
        var t = new string[101];
        for (var i = 0; i <= 100; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " %";
        return t;
    }
}
