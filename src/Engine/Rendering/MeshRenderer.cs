namespace Wreckfield.Engine;

/// <summary>Draws a shared mesh with a shared material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Skipped by the renderer while false, without disabling the component's moments.</summary>
    public bool Visible { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    [NotCopied] private Rigidbody? movingBody;
    [NotCopied] private int movingBodyVersion;

    /// <summary>
    /// The nearest simulated body on this object or above it, whose in-between pose the renderer
    /// is drawn with (see <see cref="Rigidbody.DrawCorrection"/>); null when none. Looked up again
    /// only after the hierarchy or the set of bodies changed.
    /// </summary>
    public Rigidbody? MovingBody
    {
        get
        {
            if (movingBodyVersion == Transform.HierarchyVersion && movingBody is not { IsAlive: false }) return movingBody;
            movingBodyVersion = Transform.HierarchyVersion;
            movingBody = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Rigidbody>() is { IsInWorld: true } rb)
                {
                    movingBody = rb;
                    break;
                }
            }
            return movingBody;
        }
    }
}
