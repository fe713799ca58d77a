namespace Deepwatch.Platform.Storage;

/// <summary>
/// Where the game keeps its files for this user: $XDG_DATA_HOME (or ~/.local/share) on Linux, the
/// local application data folder elsewhere, under "Deepwatch".
/// </summary>
public static class UserDataFolder
{
    public const string AppFolderName = "Deepwatch";

    public static string Default => Resolve(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string Resolve(Func<string, string?> environment, bool isLinux, string home, string localApplicationData)
    {
        string? root;
        if (isLinux)
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and is to be ignored.
            root = environment("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            {
                root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
            }
        }
        else
        {
            root = string.IsNullOrEmpty(localApplicationData) ? null : localApplicationData;
        }
        // No home at all (a bare service account): better the temp folder than the working directory.
        return Path.Combine(root ?? Path.GetTempPath(), AppFolderName);
    }
}
