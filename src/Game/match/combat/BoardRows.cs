using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Shows a row's rank badge only once the board has a car for that row.</summary>
public sealed class BoardRows : Component
{
    public RankManager? Board;
    public SceneObject[] Badges = Array.Empty<SceneObject>();

    protected override void AfterEveryFrame()
    {
        var n = Board != null ? Board.Count : 0;
        for (var k = 0; k < Badges.Length; k++)
        {
            var show = k < n;
            if (Badges[k].ActiveSelf != show) Badges[k].SetActive(show);
        }
    }
}
