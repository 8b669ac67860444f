using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Saves generated markers as PNG files into the user's picture gallery, album "Kestrova": the XDG
/// Pictures folder, or Pictures/ under --data-dir. <see cref="Saver"/> is the one place to swap in the
/// app's gallery service.
/// </summary>
public static class MarkerGallery
{
    public const string Album = "Kestrova";

    static readonly RunLocal<Func<byte[], string, string>> saver = new(() => SaveToFolder);
    static readonly RunLocal<string> album = new(DefaultAlbumFolder);

    /// <summary>(PNG bytes, file name) → the path written; throws IOException or UnauthorizedAccessException on failure.</summary>
    public static Func<byte[], string, string> Saver { get => saver.Value!; set => saver.Value = value; }

    /// <summary>Where markers go; found from the folders of the run unless set.</summary>
    public static string AlbumFolder { get => album.Value!; set => album.Value = value; }

    static string DefaultAlbumFolder()
    {
        var dataDir = AppBootstrap.Options.DataDir;
        string pictures = !string.IsNullOrEmpty(dataDir) ? Path.Combine(Path.GetFullPath(dataDir), "Pictures") : XdgPictures();
        return Path.Combine(pictures, Album);
    }

    static string XdgPictures()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        // user-dirs.dirs holds lines like XDG_PICTURES_DIR="$HOME/Immagini".
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file))
                foreach (var line in File.ReadLines(file))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var v = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (Path.IsPathRooted(v)) return v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("MarkerGallery: user-dirs.dirs unreadable: " + e);
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Writes the file whole (a temporary file moved in place) without replacing an earlier one of the same name.</summary>
    public static string SaveToFolder(byte[] png, string fileName)
    {
        var folder = AlbumFolder;
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(Path.GetFileName(fileName));
        if (stem.Length == 0) stem = "marker";
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 1; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        var temp = path + ".part";
        File.WriteAllBytes(temp, png);
        File.Move(temp, path, overwrite: false);
        return path;
    }
}
