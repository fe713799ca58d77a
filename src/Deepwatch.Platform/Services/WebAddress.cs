namespace Deepwatch.Platform.Services;

/// <summary>
/// Which addresses may be fetched or opened. Downloads take http and https, and file addresses of
/// files shipped with the game (below the program's folder, so the bundled list works offline);
/// the browser takes http and https only. Anything else, including file addresses that leave the
/// program's folder and addresses with user names in them, is refused.
/// </summary>
public static class WebAddress
{
    /// <summary>An absolute http(s) address, or a file address inside the shipped folder.</summary>
    public static bool IsFetchable(string? address, out Uri uri) => IsFetchable(address, AppContext.BaseDirectory, out uri);

    public static bool IsFetchable(string? address, string shippedFolder, out Uri uri)
    {
        if (!TryAbsolute(address, out uri))
        {
            return false;
        }
        return IsWeb(uri) || (uri.IsFile && !uri.IsUnc && uri.Host.Length == 0 && IsInside(uri.LocalPath, shippedFolder));
    }

    /// <summary>An absolute http(s) address a browser may be given.</summary>
    public static bool IsBrowsable(string? address, out Uri uri) => TryAbsolute(address, out uri) && IsWeb(uri);

    /// <summary>Resolves a link that may be relative (an icon next to the list) against the list's address.</summary>
    public static string Resolve(string baseAddress, string link)
    {
        if (Uri.TryCreate(link, UriKind.Absolute, out var absolute))
        {
            return absolute.AbsoluteUri;
        }
        return Uri.TryCreate(baseAddress, UriKind.Absolute, out var root) && Uri.TryCreate(root, link, out var joined)
            ? joined.AbsoluteUri
            : link;
    }

    private static bool TryAbsolute(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var parsed))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    private static bool IsWeb(Uri uri) =>
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.UserInfo.Length == 0
        && uri.Host.Length > 0;

    private static bool IsInside(string path, string folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return false;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, comparison);
    }
}
