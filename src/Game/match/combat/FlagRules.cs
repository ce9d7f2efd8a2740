using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>How the flag is put on a car's mount and let go again; the rules of who gets it live in the car healths.</summary>
public static class FlagRules
{
    /// <summary>
    /// The flag rules act only in the flag mode: the match's own, or the stored mode where no
    /// match controller runs (a fight built without one).
    /// </summary>
    public static bool FlagMode => gameHandler.Instance?.Session is { } session ? session.FlagMode : Prefs.GetInt(PrefKeys.Mode, 0) == 1;

    /// <summary>Rides on the mount: no longer pushed by physics, no longer blocking cars.</summary>
    public static void Attach(SceneObject flag, Transform mount)
    {
        var body = flag.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var box = flag.GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = true;
        flag.Transform.SetParent(mount);
        flag.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Free again where it is; the body stays kinematic, so it hangs in the air at the spot.</summary>
    public static void Drop(SceneObject flag)
    {
        var box = flag.GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = false;
        flag.Transform.SetParent(null);
    }

    /// <summary>The flag held on a mount (its first child), or null.</summary>
    public static SceneObject? HeldOn(SceneObject? mount) =>
        mount != null && mount.Transform.ChildCount > 0 ? mount.Transform.GetChild(0).SceneObject : null;

    /// <summary>The car's mount for a free flag it touches: its child at index 3.</summary>
    public static Transform? PickUpMount(Transform car) => car.ChildCount > 3 ? car.GetChild(3) : null;

    /// <summary>A free flag: tagged so and on no mount.</summary>
    public static bool IsFreeFlag(SceneObject other) => other.CompareTag(Tags.Flag) && other.Transform.Parent == null;
}
