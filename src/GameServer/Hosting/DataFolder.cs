namespace Uwolnij.GameServer;

/// <summary>The data folder holds entrants' personal data: only the server's own user may read it.</summary>
internal static class DataFolder
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder 0700 (or narrows it) and the database file 0600; SQLite gives its -wal and -shm files the same mode.</summary>
    public static void Prepare(string dir, string databasePath)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }

        if (Directory.Exists(dir))
            File.SetUnixFileMode(dir, FolderMode);
        else
            Directory.CreateDirectory(dir, FolderMode);

        if (!File.Exists(databasePath))
        {
            try
            {
                using var created = new FileStream(databasePath, new FileStreamOptions
                {
                    Mode = System.IO.FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = FileMode,
                });
            }
            catch (IOException) when (File.Exists(databasePath))
            {
                // Another process made it meanwhile; its mode is set below.
            }
        }

        foreach (var file in new[] { databasePath, databasePath + "-wal", databasePath + "-shm", databasePath + "-journal" })
            if (File.Exists(file))
                File.SetUnixFileMode(file, FileMode);
    }
}
