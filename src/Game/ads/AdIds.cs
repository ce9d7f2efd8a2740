using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The ad networks' identifiers, set by the scene that carries the ads. The first one created
/// serves the run; a later one (a reloaded scene's) removes its object at once.
/// </summary>
public sealed class AdIds : Component
{
    private static readonly RunLocal<AdIds?> _instanceRun = new();
    public static ref AdIds? _instance => ref _instanceRun.Value;

    static AdIds() => ClassWideState.Register(() => _instance = null);

    public string PrimaryAppId = "";
    public string PrimaryBannerId = "";
    public string PrimaryInterstitialId = "";
    public string PrimaryRewardedVideoId = "";
    public string VideoNetAdId = "";
    public string MediationAdId = "";

    protected override void WhenCreated()
    {
        if (Alive(_instance) && _instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        _instance = this;
    }
}
