using System.Globalization;
using System.Text.RegularExpressions;

namespace Wreckfield.Engine;

/// <summary>
/// What an address must look like before the system's opener gets it. Addresses reach the opener
/// from downloaded descriptors, so everything a link of ours never contains is refused rather
/// than repaired: other schemes, hidden hosts, characters that are invisible or reorder what the
/// player reads (also when percent-encoded), and store links whose app identifier is not one.
/// </summary>
internal static partial class AddressCheck
{
    public const int MaxLength = 4096;

    /// <summary>Android's package form: dot-separated names of letters, digits and underscores, each starting with a letter.</summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex PackageIdShape();

    // The store's own app pages: "/app/id123" or "/app/some-name/id123", with at most plain key=value pairs after.
    [GeneratedRegex(@"^/app/([a-z0-9-]+/)?id[0-9]{1,12}$", RegexOptions.CultureInvariant)]
    private static partial Regex AppStorePath();

    [GeneratedRegex(@"^([A-Za-z0-9_.-]+=[A-Za-z0-9_.-]*)(&[A-Za-z0-9_.-]+=[A-Za-z0-9_.-]*)*$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainQuery();

    public const int MaxPackageIdLength = 255;

    public static bool IsPackageId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxPackageIdLength && PackageIdShape().IsMatch(id);

    public static bool IsOpenable(string? url, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        // The parser quietly trims and escapes blanks; an address with any of them is not
        // one the game produced, so refuse rather than guess. Backslashes are read as slashes
        // by some parsers and not others: a way to smuggle a host.
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || c == '\\' || IsHiddenOrReordering(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;

        if (uri.Scheme is not ("http" or "https" or "market" or "itms-apps")) return false;
        // "http:host" and "market:x" parse too, but are not what any link of ours looks like.
        if (!url.AsSpan(uri.Scheme.Length).StartsWith("://") || uri.Host.Length == 0) return false;
        // user@host hides the real destination behind a familiar name.
        if (uri.UserInfo.Length != 0) return false;
        // A control or direction character spelled as %xx is one all the same once a browser shows it.
        if (HasHiddenOrReordering(Uri.UnescapeDataString(uri.AbsoluteUri))) return false;
        if (!StoreLinkIsWellFormed(uri, url)) return false;

        // Web addresses go out in their escaped canonical form; store links exactly as written,
        // since their handlers are picky about the path ("details", not "details/").
        normalized = uri.Scheme is "http" or "https" ? uri.AbsoluteUri : url;
        // The cap holds for what is handed over: escaping can make an address several times longer.
        return normalized.Length <= MaxLength;
    }

    /// <summary>
    /// A store link names one app: the identifier after "id=" must be a package identifier, the
    /// only parameter of the link; an App Store link names its app by number in the path.
    /// </summary>
    private static bool StoreLinkIsWellFormed(Uri uri, string raw)
    {
        switch (uri.Scheme)
        {
            case "market":
                // market://details?id=PACKAGE and nothing else.
                return uri.Host == "details" && uri.AbsolutePath is "" or "/" && !raw.Contains("details/", StringComparison.Ordinal)
                    && uri.Fragment.Length == 0 && OnlyIdParameter(uri.Query);
            case "itms-apps":
                if (uri.Host is not ("apps.apple.com" or "itunes.apple.com") || uri.Fragment.Length != 0) return false;
                if (!AppStorePath().IsMatch(uri.AbsolutePath)) return false;
                return uri.Query.Length == 0 || PlainQuery().IsMatch(uri.Query[1..]);
            default:
                // The store's web details page carries the same identifier.
                if (uri.Host == "play.google.com" && uri.AbsolutePath.TrimEnd('/') == "/store/apps/details")
                    return OnlyIdParameter(uri.Query);
                return true;
        }
    }

    private static bool OnlyIdParameter(string query) =>
        query.StartsWith("?id=", StringComparison.Ordinal) && IsPackageId(query[4..]);

    private static bool HasHiddenOrReordering(string text)
    {
        foreach (char c in text)
            if (IsHiddenOrReordering(c)) return true;
        return false;
    }

    /// <summary>
    /// Control characters (C0, DEL, C1) and format characters: the bidirectional embeddings,
    /// overrides, isolates and marks (U+202A–U+202E, U+2066–U+2069, U+200E, U+200F, U+061C),
    /// zero-width joiners and spaces, the byte-order mark, the soft hyphen.
    /// </summary>
    public static bool IsHiddenOrReordering(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
}
