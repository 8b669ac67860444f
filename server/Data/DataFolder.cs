namespace VellumarAR.Server.Data;

/// <summary>The data folder holds the accounts' database: only its owner may read it.</summary>
public static class DataFolder
{
    const UnixFileMode OwnerOnlyDir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder 0700 when missing; an existing folder keeps its mode (it may be shared on purpose).</summary>
    public static void Prepare(string dir)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, OwnerOnlyDir);
    }

    /// <summary>The SQLite file and its journals 0600, created so before SQLite first opens them.</summary>
    public static void CreatePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            // An empty file is a valid new SQLite database.
            using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile });
        }
        foreach (var p in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(p) && (File.GetUnixFileMode(p) & ~OwnerOnlyFile) != 0) File.SetUnixFileMode(p, OwnerOnlyFile);
    }

    /// <summary>Says so in the log when others can read the folder of the SQLite file.</summary>
    public static void Report(string dir, Database db, ILogger log)
    {
        if (OperatingSystem.IsWindows() || db.Provider != DatabaseProvider.Sqlite) return;
        var mode = File.GetUnixFileMode(dir);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
            log.LogWarning("The data folder {Dir} can be read by other users ({Mode}); it holds the accounts' database", dir, mode);
    }
}
