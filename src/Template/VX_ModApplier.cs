using Wreckfield.Engine;

namespace Wreckfield.Template;

/// <summary>
/// Carried by every car template: the car's body renderers that paints, patterns and decals go
/// on. <see cref="bodyRenderer"/> takes the paint in material slot <see cref="materialIndex"/>;
/// <see cref="bodyRenderer1"/> the pattern or decal layer.
/// </summary>
public sealed class VX_ModApplier : Component
{
    public MeshRenderer? bodyRenderer;
    public int materialIndex;
    public MeshRenderer? bodyRenderer1;
}
