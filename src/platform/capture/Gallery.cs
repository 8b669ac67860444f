namespace VellumarAR.Platform;

/// <summary>What the gallery answers when asked to save: whether the app may write there.</summary>
public enum GalleryPermission { Denied = 0, Granted = 1, AskAgain = 2 }

/// <summary>
/// The phone's gallery: pictures and videos saved into named albums. Saving runs off the main thread;
/// the completion callback runs on the main thread with an error text, or null when the file was stored.
/// </summary>
public interface IGalleryService
{
    /// <summary>Saves a picture, encoded as the file name's extension says (.png, else JPEG). The texture must not change afterwards.</summary>
    GalleryPermission SaveImage(Texture2D picture, string album, string fileName, Action<string?>? done);

    /// <summary>Saves already encoded picture bytes.</summary>
    GalleryPermission SaveImage(byte[] encoded, string album, string fileName, Action<string?>? done);

    /// <summary>Moves a finished video file into the gallery's videos.</summary>
    GalleryPermission SaveVideo(string sourceFile, string album, string fileName, Action<string?>? done);
}

/// <summary>Where the app finds the gallery. Hosts install one; without it every save is refused.</summary>
public static class Gallery
{
    static readonly RunLocal<IGalleryService> current = new();

    public static IGalleryService? Current { get => current.Value; set => current.Value = value; }

    public static GalleryPermission SavePicture(Texture2D picture, string album, string fileName, Action<string?>? done = null)
    {
        if (Current is { } g) return g.SaveImage(picture, album, fileName, done);
        return Refuse(done);
    }

    public static GalleryPermission SavePicture(byte[] encoded, string album, string fileName, Action<string?>? done = null)
    {
        if (Current is { } g) return g.SaveImage(encoded, album, fileName, done);
        return Refuse(done);
    }

    public static GalleryPermission SaveVideo(string sourceFile, string album, string fileName, Action<string?>? done = null)
    {
        if (Current is { } g) return g.SaveVideo(sourceFile, album, fileName, done);
        return Refuse(done);
    }

    static GalleryPermission Refuse(Action<string?>? done)
    {
        Log.Warning("Gallery: no gallery on this device");
        Post(done, "no gallery on this device");
        return GalleryPermission.Denied;
    }

    /// <summary>Runs the callback on the main thread (next pump of the frame loop's queue), or at once outside one.</summary>
    public static void Post(Action<string?>? done, string? error)
    {
        if (done == null) return;
        var context = Engine.Current?.Context;
        if (context != null) context.Post(_ => done(error), null);
        else done(error);
    }
}
