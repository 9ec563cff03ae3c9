using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>The game's assets folder on disk; by default the one copied beside the program.</summary>
public sealed class FolderAssets(string folder) : IGameAssets
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public FolderAssets() : this(DefaultFolder) { }

    public string Folder { get; } = Path.GetFullPath(folder);

    public byte[]? Read(string path)
    {
        if (ResolveInside(path) is not { } full) return null;
        try { return File.Exists(full) ? File.ReadAllBytes(full) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The file's full path when it lies inside the folder; null for rooted paths or ones that climb out.</summary>
    public string? ResolveInside(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, path));
        var root = Folder.EndsWith(Path.DirectorySeparatorChar) ? Folder : Folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
