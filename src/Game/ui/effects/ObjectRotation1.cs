using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The same spin as <see cref="ObjectRotation"/>, carrying on from wherever the object was turned.</summary>
public sealed class ObjectRotation1 : Component
{
    public float speed;
    public bool x;
    public bool y;
    public bool z;

    protected override void EveryFrame() => Spin.Step(Transform, speed, x, y, z);
}
