namespace Wreckfield.Engine;

/// <summary>Draws a shared mesh with a shared material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Skipped by the renderer while false, without disabling the component's moments.</summary>
    public bool Visible { get; set; } = true;

    public bool CastsShadow { get; set; } = true;
}
