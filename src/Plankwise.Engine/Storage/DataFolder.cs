namespace Plankwise.Engine.Storage;

/// <summary>Where the game keeps its files for this user.</summary>
public static class DataFolder
{
    public enum Platform { Linux, Windows, MacOS }

    /// <summary>
    /// The data folder, created when missing: the override when given (<c>--data-dir</c>), else
    /// <c>$XDG_DATA_HOME/plankwise</c> (default <c>~/.local/share/plankwise</c>) on Linux,
    /// <c>%APPDATA%/Plankwise</c> on Windows, <c>~/Library/Application Support/Plankwise</c> on macOS.
    /// Throws <see cref="IOException"/> with one clear message when no folder can be found or made.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, CurrentPlatform(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    internal static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    internal static string Resolve(string? overrideDir, Platform platform, Func<string, string?> env,
        Func<Environment.SpecialFolder, string> specialFolder)
    {
        string dir = !string.IsNullOrWhiteSpace(overrideDir) ? Path.GetFullPath(overrideDir) : Default(platform, env, specialFolder);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Cannot create the data folder '{dir}': {e.Message}", e);
        }
        return dir;
    }

    static string Default(Platform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> specialFolder)
    {
        switch (platform)
        {
            case Platform.Windows:
            {
                var appData = env("APPDATA");
                if (string.IsNullOrEmpty(appData)) appData = specialFolder(Environment.SpecialFolder.ApplicationData);
                if (string.IsNullOrEmpty(appData)) throw new IOException("Cannot find the data folder: APPDATA is not set");
                return Path.Combine(appData, "Plankwise");
            }
            case Platform.MacOS:
                return Path.Combine(Home(env, specialFolder), "Library", "Application Support", "Plankwise");
            default:
            {
                // The XDG rules say a relative value is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Home(env, specialFolder), ".local", "share");
                return Path.Combine(dataHome, "plankwise");
            }
        }
    }

    static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string> specialFolder)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = specialFolder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new IOException("Cannot find the data folder: HOME is not set (use --data-dir)");
        return home;
    }
}
