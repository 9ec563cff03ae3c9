namespace Uwolnij.Desktop.Services;

/// <summary>The per-user folder that holds the player's data.</summary>
public static class DataFolder
{
    /// <summary>
    /// <paramref name="overrideDir"/> when given, else the per-user data folder of this system;
    /// created if missing, readable by the user only on Unix.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading environment variables through <paramref name="env"/>.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env)
    {
        string dir = Path.GetFullPath(string.IsNullOrWhiteSpace(overrideDir) ? Default(env) : overrideDir);
        CreatePrivate(dir);
        return dir;
    }

    /// <summary>The systems whose conventions for a user's data folder the game follows.</summary>
    public enum Convention
    {
        /// <summary>XDG: $XDG_DATA_HOME/uwolnij, else ~/.local/share/uwolnij.</summary>
        Xdg,

        /// <summary>%APPDATA%\Uwolnij (the roaming profile).</summary>
        Windows,

        /// <summary>~/Library/Application Support/Uwolnij.</summary>
        MacOS,
    }

    /// <summary>The convention of the system the program runs on.</summary>
    public static Convention Current =>
        OperatingSystem.IsWindows() ? Convention.Windows : OperatingSystem.IsMacOS() ? Convention.MacOS : Convention.Xdg;

    /// <summary>The per-user default, without creating it.</summary>
    public static string Default(Func<string, string?> env) => Default(env, Current);

    /// <summary>The per-user default under <paramref name="convention"/>, without creating it.</summary>
    public static string Default(Func<string, string?> env, Convention convention)
    {
        if (convention == Convention.Windows)
        {
            string roaming = NonEmpty(env("APPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(roaming, "Uwolnij");
        }
        string home = NonEmpty(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (convention == Convention.MacOS)
            return Path.Combine(home, "Library", "Application Support", "Uwolnij");
        // XDG: a relative value is invalid and ignored.
        string? xdg = NonEmpty(env("XDG_DATA_HOME"));
        string dataHome = xdg is not null && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "uwolnij");
    }

    /// <summary>Creates <paramref name="dir"/> (mode 0700 on Unix) if it does not exist yet.</summary>
    public static void CreatePrivate(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
