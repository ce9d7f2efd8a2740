using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// In the flag mode, sends an opponent's driver after the flag while it lies free within reach.
/// It runs after the chase switch has picked the frame's tag, so a free flag nearby wins over
/// the fight; once someone holds it, the chase switch decides again.
/// </summary>
public sealed class FlagHunt : Component
{
    public ComputerDriver? Driver;
    public float Range = 90f;

    [NotCopied] private SceneObject? flag;

    protected override void AfterEveryFrame()
    {
        if (Driver == null || !FlagRules.FlagMode) return;
        if (flag is not { IsAlive: true }) flag = World.FindWithTag(Tags.Flag);
        if (flag == null || !flag.ActiveInHierarchy || flag.Transform.Parent != null) return;
        if (Vector3.Distance(flag.Transform.Position, Transform.Position) < Range) Driver.TargetTag = Tags.Flag;
    }
}
