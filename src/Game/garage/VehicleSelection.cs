using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game;

/// <summary>
/// Places a hidden copy of every garage vehicle of the car kit's settings at the world origin,
/// ready to be shown.
/// </summary>
public sealed class VehicleSelection : Component
{
    [NotCopied] public List<SceneObject> placed = new();

    protected override void BeforeFirstFrame()
    {
        var settings = RGPSettings.Instance;
        if (settings == null) return;
        foreach (var template in settings.PlayerVehicles)
        {
            if (template == null || !template.IsAlive) continue;
            var copy = SceneObject.Copy(template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(false);
            placed.Add(copy);
        }
    }
}
