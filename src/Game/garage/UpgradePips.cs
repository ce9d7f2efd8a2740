using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The upgrade shop's level bars: one pip per level the shown car can reach, lit up to its
/// current level. Redrawn only when a level or the car changes.
/// </summary>
public sealed class UpgradePips : Component
{
    public const int Count = 10;

    public UpgradeSystem? shop;
    public Image[][] Rows = new Image[6][];

    [NotCopied] private readonly int[] shown = { -1, -1, -1, -1, -1, -1 };
    [NotCopied] private int shownFull = -1;

    protected override void EveryFrame()
    {
        var s = shop;
        var h = VX_MainMenuHandler.Instance;
        if (s == null || h == null) return;
        var full = UpgradeSystem.FullLevel(h.carIndex);
        var fullChanged = full != shownFull;
        shownFull = full;
        for (var i = 0; i < Rows.Length; i++)
        {
            var level = i switch { 0 => s.tEngine, 1 => s.tTurbo, 2 => s.tBrake, 3 => s.tTranmission, 4 => s.tSuspension, _ => s.tNitro };
            if (level == shown[i] && !fullChanged) continue;
            shown[i] = level;
            var row = Rows[i];
            if (row == null) continue;
            for (var k = 0; k < row.Length; k++)
            {
                var pip = row[k];
                if (pip == null) continue;
                var used = k < full;
                if (pip.SceneObject.ActiveSelf != used) pip.SceneObject.SetActive(used);
                pip.Rect.Alpha = k < level ? 1f : 0.22f;
            }
        }
    }
}
