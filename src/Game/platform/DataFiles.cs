namespace Uwolnij.Game.Platform;

/// <summary>Files the game writes into the player's data folder.</summary>
public interface IDataFiles
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> (relative, '/' between folders)
    /// inside the data folder, creating its folders and replacing any earlier file. Returns null when
    /// written, else why not.
    /// </summary>
    string? Write(string path, byte[] bytes);
}
