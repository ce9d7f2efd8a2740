using Wreckfield.Engine;

namespace Wreckfield.Template;

/// <summary>
/// The garage's modification handler: the colour, wheel and upgrade panels of the garage, which
/// the showroom hides for a car that is not owned.
/// </summary>
public sealed class VX_ModHandler : Component
{
    public SceneObject? colorClass;
    public SceneObject? wheelClass;
    public SceneObject? upgradesClass;
}
