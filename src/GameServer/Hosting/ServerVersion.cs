using System.Reflection;

namespace Uwolnij.GameServer;

/// <summary>The server's version, set once for the whole solution in Directory.Build.props.</summary>
public static class ServerVersion
{
    /// <summary>The version number, e.g. "1.0.0".</summary>
    public static string Number { get; } = Of(typeof(ServerVersion).Assembly);

    /// <summary>The informational version of <paramref name="assembly"/>, "0.0.0" when it has none.</summary>
    public static string Of(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "0.0.0";
}
