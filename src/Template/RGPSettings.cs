using Wreckfield.Engine;

namespace Wreckfield.Template;

/// <summary>
/// The car kit's list of garage vehicles. <see cref="Instance"/> loads it on first use from
/// <see cref="AssetPath"/> and keeps it only when the asset there is of this type.
/// </summary>
public sealed class RGPSettings
{
    public const string AssetPath = "RGP Assets/RGPSettings";

    private static readonly RunLocal<RGPSettings?> instanceRun = new();
    private static ref RGPSettings? instance => ref instanceRun.Value;

    static RGPSettings() => ClassWideState.Register(() => instance = null);

    public List<SceneObject> PlayerVehicles = new();

    public static RGPSettings? Instance
    {
        get
        {
            if (instance == null && Assets.Contains(AssetPath)) instance = Assets.Load<RGPSettings>(AssetPath);
            return instance;
        }
    }
}
