using System.Text.RegularExpressions;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Store links of promoted apps. The identifier comes from a downloaded descriptor and ends up in
/// an address handed to the system, so only the shape of a package identifier is let through:
/// dot-separated names of letters, digits and underscores, each starting with a letter.
/// </summary>
public static partial class StoreLinks
{
    public const string DetailsPage = "https://play.google.com/store/apps/details?id=";
    public const int MaxIdLength = 150;

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex PackageIdShape();

    public static bool IsPackageId(string? id) => id != null && id.Length <= MaxIdLength && PackageIdShape().IsMatch(id);

    /// <summary>
    /// The action that opens the app's store page, or null (with an error line under the handler's
    /// prefix) when the identifier is not a package identifier.
    /// </summary>
    public static Action? For(string? id, string prefix)
    {
        if (!IsPackageId(id))
        {
            Log.Error($"{prefix}App id \"{Shorten(id)}\" is not a package identifier; its store link is left out");
            return null;
        }
        var url = DetailsPage + id;
        return () => Platform.OpenUrl(url);
    }

    private static string Shorten(string? s) => s == null ? "(none)" : s.Length > 80 ? s[..80] + "..." : s;
}
