using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>The game's files in the player's data folder; paths that climb out of it are refused.</summary>
public sealed class DataFolderFiles(string folder) : IDataFiles
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public string? Write(string path, byte[] bytes)
    {
        if (ResolveInside(path) is not { } full) return $"'{path}' is not a path inside the data folder";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Written beside and moved over, so a failed write leaves the earlier file whole.
            var temp = full + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The full path when it lies inside the folder; null for rooted paths or ones that climb out.</summary>
    public string? ResolveInside(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, path.Replace('/', Path.DirectorySeparatorChar)));
        var root = Folder.EndsWith(Path.DirectorySeparatorChar) ? Folder : Folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
