using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What hangs over the world in the second player's half, seen through the second player's
/// camera: the rivals' name tags (the same names and scores as the first player's), the flag's
/// marker, edge arrow and holder line, the points of the hits, and the wreck banner of the second car. Each player also
/// sees a tag over the other player's car. Made at the match's first frame, when the rivals'
/// tags and the board it copies and keeps off are there to be found.
/// </summary>
public sealed class SecondView : Component
{
    public const string TagsCanvasName = "CarTags2";
    public const string FlagCanvasName = "FlagMarkerCanvas2";

    public SplitScreen? Split;
    public SceneObject? Flag;

    /// <summary>The match's own HUD (the clock, the coins, the pause button), which marks in a half keep off.</summary>
    public SceneObject? MatchHud;

    /// <summary>Adds the second half's marks to a split arena (nothing for one player).</summary>
    public static SecondView? AddTo(SplitScreen? split, SceneObject? flag, SceneObject hud)
    {
        if (split?.Second == null || split.SecondPlayer == null) return null;
        var view = split.SceneObject.AddComponent<SecondView>();
        view.Split = split;
        view.Flag = flag;
        view.MatchHud = hud;
        return view;
    }

    protected override void BeforeFirstFrame()
    {
        var split = Split;
        if (split?.Second == null || split.SecondPlayer == null) return;
        var secondSlot = split.SecondPlayer.Slot;
        var panels = new List<UIRect>();
        if (World.FindNamed("RankBoard")?.GetComponent<UIRect>() is { } board) panels.Add(board);
        foreach (var name in new[] { "HUD/ClockPanel", "HUD/CoinPill", "HUD/PauseButton" })
            if (MatchHud?.Transform.Find(name)?.SceneObject.GetComponent<UIRect>() is { } panel) panels.Add(panel);
        if (split.SecondHud?.GetComponent<DriverHud>() is { } hud) panels.AddRange(hud.Panels);
        if (split.SecondStats != null) panels.Add(split.SecondStats);

        var canvas = UIFactory.Canvas(TagsCanvasName, sortOrder: 5);
        canvas.View = split.Second;
        var spacer = canvas.SceneObject.AddComponent<TagSpacer>();
        spacer.Panels = panels.ToArray();
        var firstTags = World.FindNamed("CarTags");
        foreach (var tag in RivalTags(firstTags))
        {
            if (tag.Target == null) continue;
            var name = tag.Transform.Find("Name")?.SceneObject.GetComponent<Label>();
            var score = tag.Transform.Find("Score")?.SceneObject.GetComponent<Label>();
            var copy = OpponentCars.Tag(canvas.Transform, tag.Target.SceneObject, name?.Text ?? "", tag.Offset.Y);
            var mirror = copy.SceneObject.AddComponent<TagMirror>();
            mirror.Source = score;
            mirror.Copy = copy;
        }
        // Each player's tag over the other's car, in the other's view.
        PlayerTag.Add(canvas.Transform, 0);
        if (firstTags != null) PlayerTag.Add(firstTags.Transform, secondSlot);

        if (Flag != null)
        {
            var marker = FlagMarker.Build(Flag, panels.ToArray());
            marker.SeeThrough = panels.ToArray();
            marker.Slot = secondSlot;
            marker.SceneObject.Name = FlagCanvasName;
            if (marker.GetComponent<Canvas>() is { } c) c.View = split.Second;
            // The holder's line goes under the second player's own numbers.
            if (marker.HolderPill?.GetComponent<UIRect>() is { } pill) split.SecondHolderLine = pill;
        }

        // The points of the hits as the second camera sees them, and the second view's own shake
        // (with no sparks of its own: they are in the world, and the first one bursts them for both views).
        var hits = HitFeedback.Build(sparks: 0);
        hits.Slot = secondSlot;
        hits.KeepOff = panels.ToArray();
        if (hits.Popups.Length > 0 && hits.Popups[0].Rect.Canvas is { } popups)
        {
            popups.View = split.Second;
            popups.SceneObject.Name = HitFeedback.PopupCanvasName + "2";
        }

        var banner = WreckBanner.Build("WreckCanvas2", split.SecondPlayer);
        if (banner.GetComponent<Canvas>() is { } wreckCanvas) wreckCanvas.View = split.Second;
        split.Arrange();
    }

    private static List<ScreenFollower> RivalTags(SceneObject? labels)
    {
        var tags = new List<ScreenFollower>();
        labels?.CollectInChildren(tags, includeInactive: true);
        return tags;
    }
}

/// <summary>A rival's tag in the second half: the name is fixed, the score follows the first half's tag.</summary>
public sealed class TagMirror : Component
{
    public Label? Source;
    public Label? Copy;

    protected override void AfterEveryFrame()
    {
        if (Source == null || Copy == null) return;
        if (!ReferenceEquals(Copy.Text, Source.Text)) Copy.Text = Source.Text;
    }
}

/// <summary>
/// A player's name and score over that player's car, shown in the other player's half: it
/// follows each new car after a wreck and hides while there is none.
/// </summary>
public sealed class PlayerTag : Component
{
    public int Slot;
    public ScreenFollower? Follower;
    public Label? Score;

    [NotCopied] private int shownScore = int.MinValue;

    protected override void EveryFrame()
    {
        var p = gameHandler.Instance?.Session?.BySlot(Slot);
        var car = p?.Car is { IsAlive: true } c ? c.Transform : null;
        if (Follower != null && Follower.Target != car) Follower.Target = car;
        if (p == null || Score == null) return;
        var score = (int)p.Score;
        if (score == shownScore) return;
        shownScore = score;
        Score.Text = "Score :" + score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds the tag of the player in <paramref name="slot"/> to a tags canvas (its spacer places it among the rivals').</summary>
    public static PlayerTag Add(Transform labels, int slot)
    {
        // High enough to clear the car's roof and its health bar, as the rivals' tags do.
        const float height = 2.9f;
        var score = OpponentCars.Tag(labels, labels.SceneObject, Participant.NameOf(slot), height);
        var tag = score.Transform.Parent!.SceneObject.AddComponent<PlayerTag>();
        tag.Slot = slot;
        tag.Follower = tag.GetComponent<ScreenFollower>();
        tag.Score = score;
        if (tag.Follower != null) tag.Follower.Target = null;
        return tag;
    }
}
