using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The replays' pictogram, drawn white on clear like the menu's others so an image's colour tints it.</summary>
public static class ReplayIcons
{
    private static readonly Lazy<Sprite> replay = new(() =>
    {
        var p = new Painter(Painter.New(128, 128, "Icon Replay"));
        p.Ring(64, 64, 50, 10, Color.White);
        p.Polygon(new[] { new Vector2(50, 38), new Vector2(50, 90), new Vector2(94, 64) }, Color.White);
        return new Sprite(p.Done(), null, "Replay");
    });

    /// <summary>A play mark in a ring.</summary>
    public static Sprite Replay => replay.Value;
}
