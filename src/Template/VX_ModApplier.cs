using Wreckfield.Engine;

namespace Wreckfield.Template;

/// <summary>
/// Carried by every car: the body renderers that paints, patterns and decals go on, and the
/// car's own bumper variants. <see cref="bodyRenderer"/> takes a paint in material slot
/// <see cref="materialIndex"/>; <see cref="bodyRenderer1"/> is the livery layer for patterns and
/// decals, drawn only once it has a picture. When the car is created it puts on the bumpers last
/// chosen in the garage ("CurrentFrontBumper", "CurrentBackBumper").
/// </summary>
public sealed class VX_ModApplier : Component
{
    public const string CurrentFrontBumperKey = "CurrentFrontBumper";
    public const string CurrentBackBumperKey = "CurrentBackBumper";

    public MeshRenderer? bodyRenderer;
    public int materialIndex;
    public MeshRenderer? bodyRenderer1;

    /// <summary>The car's front and rear bumpers by bumper index; all but the one in use are hidden.</summary>
    public List<SceneObject?> frontBumpers = new();
    public List<SceneObject?> backBumpers = new();

    /// <summary>The parts that carry the body colour (the chassis and the roof); the garage's colour goes on their material.</summary>
    public List<MeshRenderer?> chassisRenderers = new();

    /// <summary>Body parts in their own material that follow the paint, a shade darker (wheel arches, edges).</summary>
    public List<MeshRenderer?> accentRenderers = new();
    public float accentShade = 0.82f;

    public int FrontBumper { get; private set; }
    public int BackBumper { get; private set; }

    /// <summary>The body material that slot <see cref="materialIndex"/> names, or null.</summary>
    public Material? BodyMaterial => bodyRenderer != null && materialIndex == 0 ? bodyRenderer.Material : null;

    /// <summary>Sets the body colour on the chassis parts (also when no body renderer is set) and lets the accents follow.</summary>
    public void SetChassisColor(Color color)
    {
        foreach (var r in chassisRenderers)
            if (r?.Material is { } m && m.Color != color) m.Color = color;
        RefreshLook();
    }

    protected override void WhenCreated()
    {
        SetFrontBumper(Prefs.GetInt(CurrentFrontBumperKey, 0));
        SetBackBumper(Prefs.GetInt(CurrentBackBumperKey, 0));
        SyncLivery();
    }

    protected override void EveryFrame() => SyncLivery();

    /// <summary>Shows front bumper <paramref name="index"/> and hides the others; an index the car lacks changes nothing.</summary>
    public bool SetFrontBumper(int index)
    {
        if (!Show(frontBumpers, index)) return false;
        FrontBumper = index;
        return true;
    }

    public bool SetBackBumper(int index)
    {
        if (!Show(backBumpers, index)) return false;
        BackBumper = index;
        return true;
    }

    /// <summary>The accents take the body's colour (a shade darker) and its paint texture.</summary>
    public void RefreshLook()
    {
        var body = BodyMaterial ?? (chassisRenderers.Count > 0 ? chassisRenderers[0]?.Material : null);
        if (body == null) return;
        foreach (var r in accentRenderers)
        {
            if (r?.Material is not { } m || m == body) continue;
            var c = body.Color * accentShade;
            if (m.Color != c) m.Color = c;
            if (m.MainTexture != body.MainTexture) m.MainTexture = body.MainTexture;
        }
    }

    // The livery layer is drawn only once a pattern or decal has given it a picture.
    private void SyncLivery()
    {
        var r = bodyRenderer1;
        if (r == null) return;
        var shown = r.Material?.MainTexture != null;
        if (r.Visible != shown) r.Visible = shown;
    }

    private static bool Show(List<SceneObject?> parts, int index)
    {
        if (index < 0 || index >= parts.Count || parts[index] == null) return false;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p != null && p.ActiveSelf != (i == index)) p.SetActive(i == index);
        }
        return true;
    }
}
