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

    /// <summary>The per-user default, without creating it.</summary>
    public static string Default(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            string local = NonEmpty(env("LOCALAPPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(local, "Uwolnij");
        }
        string home = NonEmpty(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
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
