/*
 * Stores pictures and videos in album folders under two root directories. ForUser picks the roots
 * from a data folder or from the user's directory settings. The image and video savers go through
 * Save, which checks the names and creates the folder on the calling thread, then hands the
 * writing to a task and reports through done; SaveVideoNow does its work at once and throws
 * instead. Both ways end in Claim, which gives a finished temporary file its first free name.
 */
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Capture;

/// <summary>
/// The gallery on the desktop: albums are folders under the user's Pictures (and Videos) folder. A name
/// already taken is never overwritten: "{0}" in a name is replaced by the first free number, other
/// names get "_2", "_3"… before their extension. Files appear whole (written aside, then moved in).
/// </summary>
public sealed class FolderGallery : IGalleryService
{
    public string PicturesRoot { get; }
    public string VideosRoot { get; }

    public FolderGallery(string picturesRoot, string videosRoot)
    {
        PicturesRoot = Path.GetFullPath(picturesRoot);
        VideosRoot = Path.GetFullPath(videosRoot);
    }

    /// <summary>The user's folders; with a data folder (--data-dir) its Pictures/ and Videos/ instead.</summary>
    public static FolderGallery ForUser(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
            return new FolderGallery(Path.Combine(dataDir, "Pictures"), Path.Combine(dataDir, "Videos"));
        return new FolderGallery(UserDir("PICTURES", "Pictures", Environment.GetEnvironmentVariable), UserDir("VIDEOS", "Videos", Environment.GetEnvironmentVariable));
    }

    /// <summary>XDG_{kind}_DIR from user-dirs.dirs, else ~/fallback.</summary>
    internal static string UserDir(string kind, string fallback, Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = env("XDG_CONFIG_HOME");
        // A relative XDG_CONFIG_HOME is ignored like an empty one.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file))
                foreach (var raw in File.ReadLines(file))
                {
                    var line = raw.Trim();
                    var key = $"XDG_{kind}_DIR=";
                    if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                    // With home /home/u, the line XDG_VIDEOS_DIR="$HOME/Films" gives $HOME/Films
                    // here and /home/u/Films after the next step. A value that is still not rooted
                    // is passed over and the search goes on.
                    var value = line[key.Length..].Trim().Trim('"');
                    if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                    if (Path.IsPathRooted(value)) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery: user-dirs.dirs not read: {e.Message}");
        }
        return Path.Combine(home, fallback);
    }

    public GalleryPermission SaveImage(Texture2D picture, string album, string fileName, Action<string?>? done)
    {
        ArgumentNullException.ThrowIfNull(picture);
        bool png = fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        // A name not ending in .png is stored as JPEG at quality 90. The encoding runs later,
        // inside the task that Save starts, so the picture has to stay valid until done is called.
        return Save(PicturesRoot, album, fileName, done, () => png ? picture.EncodeToPNG() : picture.EncodeToJPG(90), null);
    }

    public GalleryPermission SaveImage(byte[] encoded, string album, string fileName, Action<string?>? done)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return Save(PicturesRoot, album, fileName, done, () => encoded, null);
    }

    public GalleryPermission SaveVideo(string sourceFile, string album, string fileName, Action<string?>? done) =>
        Save(VideosRoot, album, fileName, done, null, sourceFile);

    /// <summary>Moves a video into an album at once, on the calling thread (the app is closing); the stored path.</summary>
    public string SaveVideoNow(string sourceFile, string album, string fileName)
    {
        var folder = AlbumFolder(VideosRoot, album);
        if (folder == null || !IsPlainName(fileName)) throw new ArgumentException($"not a valid album or file name: \"{album}\" / \"{fileName}\"");
        Directory.CreateDirectory(folder);
        return MoveIn(sourceFile, folder, fileName);
    }

    /// <summary>The folder of an album; null when the name is not a single plain folder name.</summary>
    static string? AlbumFolder(string root, string album)
    {
        if (!IsPlainName(album)) return null;
        return Path.Combine(root, album);
    }

    /// <summary>
    /// Refuses names that would lead out of the root: Path.Combine drops the root when the second
    /// part starts with a slash, and ".." would climb above it.
    /// </summary>
    static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." &&
        name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    /// <summary>
    /// Exactly one of content and sourceFile is given: bytes to write, or a file to move. Granted
    /// means only that the work was handed over; whether it succeeded is told by done, with null
    /// for success and a message otherwise. A refused name or a folder that cannot be created is
    /// reported both ways.
    /// </summary>
    GalleryPermission Save(string root, string album, string fileName, Action<string?>? done, Func<byte[]>? content, string? sourceFile)
    {
        var folder = AlbumFolder(root, album);
        if (folder == null || !IsPlainName(fileName))
        {
            Log.Error($"Gallery: refused album \"{album}\" / name \"{fileName}\"");
            Platform.Gallery.Post(done, "not a valid album or file name");
            return GalleryPermission.Denied;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Gallery: cannot create the album {folder}: {e.Message}\n{e}");
            Platform.Gallery.Post(done, e.Message);
            return GalleryPermission.Denied;
        }
        Task.Run(() =>
        {
            string? error = null;
            try
            {
                var path = sourceFile != null ? MoveIn(sourceFile, folder, fileName) : WriteNew(content!(), folder, fileName);
                Log.Debug("Gallery: saved " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error = e.Message;
                Log.Error($"Gallery: {fileName} not saved in {folder}: {e.Message}\n{e}");
            }
            Platform.Gallery.Post(done, error);
        });
        return GalleryPermission.Granted;
    }

    static string WriteNew(byte[] bytes, string folder, string fileName)
    {
        // The temporary file lies in the album folder itself, so giving it its final name is a
        // rename within one folder and not a second copy.
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                // Pushes the bytes to the disk before the file gets its final name.
                f.Flush(true);
            }
            return Claim(temp, folder, fileName);
        }
        finally
        {
            // After a successful claim the temporary name is gone; this removes what a failed
            // write or claim leaves behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    static string MoveIn(string source, string folder, string fileName)
    {
        if (!File.Exists(source)) throw new FileNotFoundException("the recording is gone", source);
        // Across file systems a move is a copy: copy aside first so the album never shows half a file.
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            File.Copy(source, temp);
            var path = Claim(temp, folder, fileName);
            // The source goes only after the copy has its final name, so a failed copy or claim
            // leaves the recording where it was.
            File.Delete(source);
            return path;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Moves the finished file to the first free name; two saves at once never take the same one.</summary>
    static string Claim(string temp, string folder, string fileName)
    {
        for (int n = 1; n < 100000; n++)
        {
            var candidate = Path.Combine(folder, Numbered(fileName, n));
            if (File.Exists(candidate)) continue;
            try
            {
                // The check above can be outdated by now if another save has taken the name in
                // between. The move then fails instead of overwriting, and the filter lets the
                // loop go on to the next number because the name exists; other I/O errors leave
                // the loop at once.
                File.Move(temp, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate)) { }
        }
        throw new IOException("no free file name left in " + folder);
    }

    /// <summary>
    /// For n = 3, Video_{0}.mp4 becomes Video_3.mp4 and photo.png becomes photo_3.png. For n = 1
    /// the first becomes Video_1.mp4, while photo.png stays as it is.
    /// </summary>
    internal static string Numbered(string fileName, int n)
    {
        var number = n.ToString(CultureInfo.InvariantCulture);
        if (fileName.Contains("{0}", StringComparison.Ordinal)) return fileName.Replace("{0}", number, StringComparison.Ordinal);
        if (n == 1) return fileName;
        var ext = Path.GetExtension(fileName);
        return Path.GetFileNameWithoutExtension(fileName) + "_" + number + ext;
    }
}
