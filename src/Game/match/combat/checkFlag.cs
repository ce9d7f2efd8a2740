using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// On the flag: marks whoever carries it. It only ever sets the holder; taking the flag away
/// clears the old holder where that happens.
/// </summary>
public sealed class checkFlag : Component
{
    protected override void EveryFrame()
    {
        var mount = Transform.Parent;
        if (mount == null) return;
        var player = Transform.Root.SceneObject.GetComponent<PlayerHealth>();
        if (player != null) player.HasFlag = true;
        var enemy = mount.Parent?.SceneObject.GetComponent<EnemyHealth>();
        if (enemy != null) enemy.HasFlag = true;
    }
}
