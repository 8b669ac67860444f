namespace VellumarAR.Server.Media;

/// <summary>The generated files under the data folder's "media" directory, addressed by relative paths.</summary>
public sealed class MediaStore(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>The full path of a relative media path, or null when it would leave the media folder.</summary>
    public string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || relative.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public byte[]? ReadBytes(string relative)
    {
        var full = Resolve(relative);
        return full is not null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public long Length(string relative)
    {
        var full = Resolve(relative);
        return full is not null && File.Exists(full) ? new FileInfo(full).Length : 0;
    }

    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".pdf" => "application/pdf",
        ".glb" => "model/gltf-binary",
        ".json" => "application/json",
        ".html" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };
}

public static class MediaApi
{
    /// <summary>
    /// GET (and HEAD) of generated files, with Content-Length and byte ranges for the video players, and an
    /// ETag and Last-Modified so a client revalidates its copy (304 when unchanged) instead of fetching it again.
    /// </summary>
    public static void MapMedia(this IEndpointRouteBuilder app)
    {
        app.MapMethods("/media/{**path}", ["GET", "HEAD"], (HttpContext ctx, string path, MediaStore store) =>
        {
            var full = store.Resolve(path);
            if (full is null || !File.Exists(full)) return Results.NotFound();
            var info = new FileInfo(full);
            var modified = new DateTimeOffset(info.LastWriteTimeUtc);
            var tag = new Microsoft.Net.Http.Headers.EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
            ctx.Response.Headers.CacheControl = "no-cache";
            return Results.File(full, MediaStore.ContentType(full), lastModified: modified, entityTag: tag, enableRangeProcessing: true);
        });
    }
}
