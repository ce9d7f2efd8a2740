using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The road's repeating pieces (lane markings, barrier posts, lamps, roadside trees): a row of
/// equal segments laid end to end along z. A segment the player's car has left more than
/// <see cref="Behind"/> metres behind moves to the front of the row, so the same few segments
/// pave an endless road and nothing is made while driving.
/// </summary>
public sealed class RoadTreadmill : Component
{
    /// <summary>The segments, front to back in the order they are laid.</summary>
    public Transform[] Segments = Array.Empty<Transform>();

    public float SegmentLength = 40f;
    public float Behind = 80f;

    [NotCopied] private int first;

    /// <summary>Segments moved to the front since the scene started.</summary>
    public int Moves { get; private set; }

    protected override void EveryFrame()
    {
        var car = VehicleController.Player;
        if (car == null || Segments.Length == 0) return;
        var z = car.Transform.Position.Z;
        // Forward: the rearmost segment goes to the front. Backward (reversing): the front one goes behind.
        for (var guard = 0; guard < Segments.Length; guard++)
        {
            var rear = Segments[first];
            var front = Segments[(first + Segments.Length - 1) % Segments.Length];
            if (rear.Position.Z + SegmentLength < z - Behind)
            {
                rear.Position = rear.Position with { Z = front.Position.Z + SegmentLength };
                first = (first + 1) % Segments.Length;
                Moves++;
            }
            else if (rear.Position.Z > z - Behind)
            {
                front.Position = front.Position with { Z = rear.Position.Z - SegmentLength };
                first = (first + Segments.Length - 1) % Segments.Length;
                Moves++;
            }
            else break;
        }
    }
}
