using System.Diagnostics;

namespace VellumarAR.Server.Seed;

/// <summary>Demo videos made by ffmpeg: H.264 + AAC in MP4 with the index up front, so players can start while downloading.</summary>
public static class Videos
{
    const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const string Size = "640x360", Rate = "25", Seconds = "4";

    /// <summary>A test pattern with a caption (the caption needs the DejaVu font, else it is left out).</summary>
    public static Task PatternAsync(string path, string caption, int toneHz) =>
        RunAsync(path,
        [
            "-f", "lavfi", "-i", $"testsrc2=s={Size}:r={Rate}:d={Seconds}",
            "-f", "lavfi", "-i", $"sine=f={toneHz}:d={Seconds}",
            .. (File.Exists(Font)
                ? new[] { "-vf", $"drawtext=fontfile={Font}:text='{caption}':x=(w-text_w)/2:y=h-56:fontsize=30:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=8" }
                : []),
        ]);

    /// <summary>A magenta tile moving over pure green, for the chroma-key material.</summary>
    public static Task GreenScreenAsync(string path, string caption) =>
        RunAsync(path,
        [
            "-f", "lavfi", "-i", $"color=c=0x00FF00:s={Size}:r={Rate}:d={Seconds}",
            "-f", "lavfi", "-i", $"color=c=0xC0306A:s=200x200:r={Rate}:d={Seconds}",
            "-f", "lavfi", "-i", $"sine=f=660:d={Seconds}",
            "-filter_complex",
            "[1]drawbox=x=20:y=20:w=160:h=160:color=0x2040C0:t=fill,drawbox=x=70:y=70:w=60:h=60:color=white:t=fill" +
            (File.Exists(Font) ? $",drawtext=fontfile={Font}:text='{caption}':x=(w-text_w)/2:y=8:fontsize=20:fontcolor=white" : "") +
            "[tile];[0][tile]overlay=x='220+180*sin(2*PI*t/4)':y='80+50*cos(2*PI*t/2)':shortest=1[v]",
            "-map", "[v]", "-map", "2:a",
        ]);

    /// <summary>
    /// A test pattern in the left half and, in the right half, the grey mask of its alpha: a disc with a
    /// wide soft edge drifting sideways, so blended edges and see-through parts can be seen on the print.
    /// </summary>
    public static Task AlphaPackedAsync(string path) =>
        RunAsync(path,
        [
            "-f", "lavfi", "-i", $"testsrc2=s=320x360:r={Rate}:d={Seconds}",
            "-f", "lavfi", "-i", $"color=c=black:s=320x360:r={Rate}:d={Seconds}",
            "-f", "lavfi", "-i", $"sine=f=520:d={Seconds}",
            "-filter_complex",
            "[1]format=gray,geq=lum='255*clip((110-hypot(X-160-40*sin(2*PI*T/4)\\,Y-180))/50\\,0\\,1)'[m];" +
            "[m]format=yuv420p[mm];[0]format=yuv420p[c];[c][mm]hstack=inputs=2[v]",
            "-map", "[v]", "-map", "2:a",
        ]);

    static async Task RunAsync(string path, string[] inputs)
    {
        var tmp = path + ".part.mp4";
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-nostdin", "-y", "-loglevel", "error", .. inputs,
                     "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-profile:v", "main",
                     "-c:a", "aac", "-b:a", "64k", "-shortest", "-movflags", "+faststart", tmp])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg could not be started");
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0 || !File.Exists(tmp))
        {
            File.Delete(tmp);
            throw new InvalidOperationException($"ffmpeg failed for {Path.GetFileName(path)}: {(await err).Trim()}");
        }
        // Renamed only when complete, so an interrupted start never leaves a truncated video behind.
        File.Move(tmp, path, overwrite: true);
    }
}
