namespace Uwolnij.Desktop;

/// <summary>The game's version, set once for the whole solution in Directory.Build.props.</summary>
public static class GameVersion
{
    /// <summary>The version number, e.g. "1.0.0".</summary>
    public static string Number { get; } = GameServer.ServerVersion.Of(typeof(GameVersion).Assembly);

    /// <summary>What --version prints.</summary>
    public static string Line => $"Uwolnij {Number}";
}
