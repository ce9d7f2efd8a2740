using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Store links of promoted apps. The identifier comes from a downloaded descriptor and ends up in
/// an address handed to the system, so only the shape of a package identifier is let through,
/// by the platform's own rule (<see cref="Platform.IsPackageId"/>), the one its address opener
/// holds store links to.
/// </summary>
public static class StoreLinks
{
    public const string DetailsPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// The action that opens the app's store page, or null (with an error line under the handler's
    /// prefix) when the identifier is not a package identifier.
    /// </summary>
    public static Action? For(string? id, string prefix)
    {
        if (!Platform.IsPackageId(id))
        {
            Log.Error($"{prefix}App id \"{Shorten(id)}\" is not a package identifier; its store link is left out");
            return null;
        }
        var url = DetailsPage + id;
        return () => Platform.OpenUrl(url);
    }

    private static string Shorten(string? s) => s == null ? "(none)" : s.Length > 80 ? s[..80] + "..." : s;
}
