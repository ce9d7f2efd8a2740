/*
 * Builds the whole board in one call, with every row laid out up front but blank. Build returns a
 * RankManager on the root element, with its panel and label arrays already filled, and gives a
 * BoardRows on the same element that manager and the rank badges. Index k means the same row in
 * each array, so they must stay in step. No ranking happens here: cars report to the manager
 * through SetRank, as PlayerHealth does each frame.
 */
using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Lays out the live board on the match HUD: a rounded panel at the top right that unrolls
/// downwards one row per car, rank numbers, name and score columns, and a divider between rows.
/// </summary>
public static class RankBoard
{
    /// <summary>
    /// Eight opponents and the player make nine. At 61.6 units a row they take 554.4 of the panel's
    /// 560; a tenth would need 616 and overrun it, so a larger count also needs a smaller row step.
    /// </summary>
    public const int Rows = 9;
    public const float PanelWidth = 430f;

    // Row height is the panel's fill step, so each new car unrolls exactly one row.
    public const float PanelHeight = 560f;
    public const float RowHeight = PanelHeight * 0.11f;

    public static RankManager Build(Transform hud, Vector2 topRightOffset)
    {
        // The extra 56 units hold the 50-unit title and a gap of 6, since the title hangs from the
        // top edge and the panel from the bottom.
        var root = UIFactory.Element(hud, "RankBoard", new Vector2(1f, 0f), topRightOffset, new Vector2(PanelWidth, PanelHeight + 56f));

        var title = UIFactory.Image(root.Transform, "Title", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(PanelWidth, 50f),
            new Color(0.98f, 0.75f, 0.18f, 0.92f), 18f);
        var caption = UIFactory.Label(title.Transform, "Text", "RANKING", Vector2.Zero, Vector2.Zero, Vector2.Zero, 34f,
            new Color(0.12f, 0.1f, 0.08f));
        caption.Shadow = false;
        caption.Rect.Stretch();

        var panel = UIFactory.Panel(root.Transform, "Pannel", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        panel.FillMethod = FillMethod.Vertical;
        panel.FillOrigin = FillOrigin.Top;
        // Starts rolled up. The fill grows from the top, so a fill of 0.11 reaches 61.6 units
        // down, the bottom of the first row.
        panel.FillAmount = 0f;
        panel.CornerRadius = 20f;

        var manager = root.SceneObject.AddComponent<RankManager>();
        manager.Pannel = panel;
        manager.txtRanks = new Label[Rows];
        manager.txtRanks1 = new Label[Rows];
        manager.Pos = new Label[Rows];
        // One fewer than the rows, because entry k is the line beneath row k and the last row has
        // none; don't index it with the full row count.
        manager.Halves = new SceneObject[Rows - 1];
        var rows = root.SceneObject.AddComponent<BoardRows>();
        rows.Board = manager;
        rows.Badges = new SceneObject[Rows];

        // The podium column the store is fed from; the board shows its own name column.
        var podium = UIFactory.Element(panel.Transform, "Podium", new Vector2(0f, 0f), Vector2.Zero, new Vector2(10f, 10f));
        // Being inactive hides the labels beneath it, while the manager still holds references to
        // them.
        podium.SceneObject.SetActive(false);

        for (var k = 0; k < Rows; k++)
        {
            var row = UIFactory.Element(panel.Transform, "Row" + (k + 1).ToString(CultureInfo.InvariantCulture),
                new Vector2(0f, 0f), new Vector2(0f, RowHeight * k), new Vector2(PanelWidth, RowHeight));

            var badge = UIFactory.Image(row.Transform, "Badge", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(44f, 44f),
                k switch { 0 => Color.FromHex("#F9C74F"), 1 => Color.FromHex("#D9E2EC"), 2 => Color.FromHex("#E09F5A"), _ => new Color(1, 1, 1, 0.16f) }, 22f);
            // Dark digits for the three solid medal colours, white for the faint badges below
            // them.
            var number = UIFactory.Label(badge.Transform, "Number", (k + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero,
                Vector2.Zero, 28f, k < 3 ? new Color(0.12f, 0.1f, 0.08f) : Color.White);
            number.Shadow = false;
            number.Rect.Stretch();
            badge.SceneObject.SetActive(false);
            rows.Badges[k] = badge.SceneObject;

            manager.txtRanks[k] = UIFactory.Label(row.Transform, "Name", "", new Vector2(0f, 0.5f), new Vector2(76f, 0f),
                new Vector2(230f, RowHeight), 32f, Color.White, HorizontalAlign.Left);
            manager.txtRanks1[k] = UIFactory.Label(row.Transform, "Score", "", new Vector2(1f, 0.5f), new Vector2(-22f, 0f),
                new Vector2(110f, RowHeight), 34f, Palette.PaleGold, HorizontalAlign.Right);
            manager.Pos[k] = PodiumLabel(podium.Transform, k);

            if (k < Rows - 1)
            {
                var half = UIFactory.Image(panel.Transform, "Half" + (k + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0f),
                    new Vector2(0f, RowHeight * (k + 1)), new Vector2(PanelWidth - 40f, 2f), new Color(1f, 1f, 1f, 0.18f));
                half.SceneObject.SetActive(false);
                manager.Halves[k] = half.SceneObject;
            }
        }
        return manager;
    }

    private static Label PodiumLabel(Transform podium, int k)
    {
        var o = new SceneObject("Pos" + (k + 1).ToString(CultureInfo.InvariantCulture));
        o.Transform.SetParent(podium, keepWorldPose: false);
        return o.AddComponent<Label>();
    }
}
