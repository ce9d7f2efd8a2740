namespace Wreckfield.Engine;

/// <summary>A view into the scene. Enabled cameras are drawn in ascending <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Clears to the sky colour first; false draws over what lower cameras drew.</summary>
    public bool ClearsToSky { get; set; } = true;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var tagged = World.FindWithTag(Tags.MainCamera);
            var cam = tagged?.GetComponent<Camera>();
            if (cam != null && cam.Enabled) return cam;
            foreach (var c in World.FindAll<Camera>())
                if (c.Enabled) return c;
            return null;
        }
    }
}
