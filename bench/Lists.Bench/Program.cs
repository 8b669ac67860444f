/*
 * Times how the app copes with very long marker lists. It makes a stock of JPEG markers once,
 * serves them from a small web server in this process, and runs the built app against it, first
 * with the normal list and then with an oversized one. Both runs share the server and differ in
 * its Listed property, so they must follow one another. Run drives the app with a script, samples
 * its memory meanwhile, and afterwards reads loading time and slow frames from the time stamps in
 * the app's log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VellumarAR.Platform;

// Usage: Lists.Bench [--app PATH/vellumar-ar.dll] [--markers N] [--big N] [--keep] [--shots DIR]
// Runs the app headless (no window, the simulated desk as camera) twice against a server of its own: once
// with N photograph-sized markers (default 1,000), each with a document button, and once with a list of
// --big entries (default 10,000), which the app must cut to its limit with a message.
var inv = CultureInfo.InvariantCulture;
// Null both when the flag is absent and when nothing follows it, so the defaults below cover
// either case.
string? Arg(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
int count = int.TryParse(Arg("--markers"), inv, out var n) ? n : 1000;
int big = int.TryParse(Arg("--big"), inv, out var b) ? b : 10_000;
var root = Root();
var app = Arg("--app") ?? Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "vellumar-ar.dll");
if (!File.Exists(app)) { Console.Error.WriteLine($"lists bench: {app} not built (dotnet build -c Release)"); return 1; }

var pictures = Path.Combine(root, "bench", "Lists.Bench", ".data", "markers");
// Makes only the pictures not yet there, so the first run is slow and later ones start at once.
// Without any source photographs it throws, and the bench stops here.
try { MarkerPictures.Ensure(pictures, count); }
catch (IOException e) { Console.Error.WriteLine("lists bench: " + e.Message); return 1; }
// The index in this array is the number the server uses in its picture addresses.
var files = Enumerable.Range(0, count).Select(i => MarkerPictures.FileName(pictures, i)).ToArray();
Console.WriteLine(string.Create(inv, $"lists bench: headless app, {count} markers of {files.Average(f => new FileInfo(f).Length) / 1024:0} KB JPEG on average ({MarkerPictures.Side} px), one document button each"));

var work = Path.Combine(Path.GetTempPath(), "vellumar-lists-bench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
// One server for both runs; it outlives them and is closed when the program returns.
await using var server = await ListServer.StartAsync(files);

// --shots DIR: the 1,000 run in a window instead (needs a display), with pictures of the screen while it loads.
var shots = Arg("--shots");
var ok = await Run(count, "1000");
// With --shots the oversized run is skipped and counts as passed.
var bigOk = shots != null || await Run(big, "big");
if (!args.Contains("--keep")) try { Directory.Delete(work, true); } catch (IOException) { }
else Console.WriteLine("  kept: " + work);
return ok && bigOk ? 0 : 1;

// Runs the app once on a list of the given length and prints its figures. The result is true when
// the log shows that the marker targets became ready.
async Task<bool> Run(int listed, string label)
{
    // Must be set before the app starts, as the server reads it while answering.
    server.Listed = listed;
    // A folder per run, so the second starts with an empty data folder and finds nothing the first
    // one left.
    var dir = Path.Combine(work, label);
    Directory.CreateDirectory(dir);
    var installation = Path.Combine(dir, "installation.json");
    File.WriteAllText(installation, JsonSerializer.Serialize(new
    {
        ConfigurationServers = new[] { new { url = server.Host, publickey = "k", secretkey = "s" } },
        OnboardingPictures = Array.Empty<string>(),
    }));
    // Three of the markers lie on the desk, so detection runs against the whole set while it registers.
    var prints = Path.Combine(dir, "prints");
    Directory.CreateDirectory(prints);
    // First, middle and last: 0, 500 and 999 of 1,000. With very few files the same one can come
    // up twice, which overwriting allows.
    foreach (var i in new[] { 0, files.Length / 2, files.Length - 1 }) File.Copy(files[i], Path.Combine(prints, Path.GetFileName(files[i])), true);
    var script = Path.Combine(dir, "script.json");
    var steps = new List<object>
    {
        new { waitFor = ListServer.AppName, timeout = 60 },
        new { click = ListServer.AppName },
    };
    // A list longer than the installation takes must be cut with a word to the user, never freeze.
    if (listed > count) steps.Add(new { waitText = "Troppi contenuti", timeout = 60 });
    // The picture is taken 3 s later, before the wait for the targets, so that it shows the app
    // still loading.
    if (shots != null)
    {
        Directory.CreateDirectory(shots);
        steps.Add(new { pause = 3.0 });
        steps.Add(new { screenshot = Path.Combine(Path.GetFullPath(shots), "markers-1000-loading.png") });
    }
    // The waits add up to at most 60 + 60 + 600 s, so --quit-after 900 only matters if the script
    // itself gets stuck.
    steps.Add(new { waitLog = "Marker targets ready:", timeout = 600 });
    steps.Add(new { pause = 2.0 });
    steps.Add(new { quit = true });
    File.WriteAllText(script, JsonSerializer.Serialize(steps));
    var log = Path.Combine(dir, "app.log");
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(app);
    // A screenshot needs a real window, so --shots leaves this out.
    if (shots == null) psi.ArgumentList.Add("--headless");
    foreach (var a in new[] { "--installation", installation, "--data-dir", Path.Combine(dir, "data"), "--prints", prints,
                 "--script", script, "--log", log, "--frame-stats", "--quit-after", "900" })
        psi.ArgumentList.Add(a);
    long peak = 0, last = 0;
    using (var p = Process.Start(psi)!)
    {
        // Both streams are read and dropped, so that the app never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        while (!p.HasExited)
        {
            // A process about to vanish can report no memory. Skipping null and zero keeps the
            // last real figure for the report.
            if (Rss(p.Id) is { } r && r > 0) { last = r; peak = Math.Max(peak, r); }
            await Task.Delay(200);
        }
        if (p.ExitCode != 0) Console.WriteLine($"  the app ended with status {p.ExitCode} (see {log}; --keep keeps it)");
    }

    var lines = File.ReadAllLines(log);
    // The first line with the text that also carries a time stamp, or null.
    TimeSpan? When(string text) => lines.Where(x => x.Contains(text, StringComparison.Ordinal)).Select(At).FirstOrDefault(t => t != null);
    // The script step that picks the application is the zero point for all the times below.
    var clicked = When("\"click\"");
    const string Ready = "Marker targets ready: ";
    // The script's own waitLog step names the same message, so " listed," is asked for as well to
    // find the app's report and not the step.
    var readyLine = lines.FirstOrDefault(x => x.Contains(Ready, StringComparison.Ordinal) && x.Contains(" listed,", StringComparison.Ordinal));
    var ready = readyLine == null ? null : At(readyLine);
    // Only slow frames between the click and the ready line count, or up to the end of the log if
    // the targets were never ready. Comparing a missing time stamp gives false, so unstamped lines
    // drop out.
    var slow = lines.Where(x => x.Contains("Slow frame: ", StringComparison.Ordinal) && clicked != null && At(x) >= clicked && (ready == null || At(x) <= ready))
        .Select(x => double.Parse(x[(x.IndexOf("Slow frame: ", StringComparison.Ordinal) + 12)..].Split(' ')[0], inv)).ToList();
    // The highest "max" among the frame-time summaries since the click. It is printed when no slow
    // frame was logged, to show how near the limit the run came.
    var worst = lines.Where(x => x.Contains("Frame times: ", StringComparison.Ordinal) && clicked != null && At(x) >= clicked)
        .Select(x => double.Parse(x.Split("max ")[1].Split(' ')[0], inv)).DefaultIfEmpty(0).Max();
    string Mb(long bytes) => (bytes / 1048576.0).ToString("0", inv) + " MB";
    Console.WriteLine(string.Create(inv, $"  {listed} listed:"));
    // Without the click there is no zero point, so nothing below could be timed.
    if (clicked == null) { Console.WriteLine("    the application was never chosen"); return false; }
    Console.WriteLine(ready == null ? "    the targets were never all ready" :
        string.Create(inv, $"    ready after {(ready.Value - clicked.Value).TotalSeconds:0.0} s: {readyLine![(readyLine!.IndexOf(Ready, StringComparison.Ordinal) + Ready.Length)..]}"));
    Console.WriteLine(slow.Count == 0 ? string.Create(inv, $"    no frame over 50 ms while loading (worst {worst:0.0} ms)")
        : string.Create(inv, $"    worst frame while loading {slow.Max():0.0} ms, {slow.Count} frames over 50 ms"));
    Console.WriteLine($"    resident memory at the end {Mb(last)}, highest {Mb(peak)}");
    var heap = lines.LastOrDefault(x => x.Contains("managed heap", StringComparison.Ordinal));
    if (heap != null) Console.WriteLine("    last frame-time summary: " + heap[(heap.IndexOf("Frame times: ", StringComparison.Ordinal) + 13)..]);
    // The app's own message about the shortened list, printed from the name of the class that
    // logged it.
    var cut = lines.FirstOrDefault(x => x.Contains("more than the", StringComparison.Ordinal) && x.Contains("markers", StringComparison.Ordinal));
    if (cut != null) Console.WriteLine("    cut: " + cut[(cut.IndexOf("LoadMarkerManager", StringComparison.Ordinal))..]);
    if (listed > count)
        Console.WriteLine(lines.Any(x => x.Contains("waitText", StringComparison.Ordinal)) && !lines.Any(x => x.Contains("timed out", StringComparison.OrdinalIgnoreCase))
            ? "    the user is told: \"Troppi contenuti: vengono mostrati solo i primi …\"" : "    no message about the cut list");
    // The message about the cut list is only printed above; it does not change the result.
    return ready != null;
}

// Reads the time of day in the first 12 characters of a log line. Shorter or unstamped lines, such
// as the later lines of a longer message, give null.
TimeSpan? At(string line) => line.Length >= 12 && TimeSpan.TryParse(line[..12], CultureInfo.InvariantCulture, out var t) ? t : null;

// Resident memory in bytes, from the kernel's figure in kB. Null when the process has ended, and 0
// when the line is missing.
static long? Rss(int pid)
{
    try
    {
        return File.ReadLines($"/proc/{pid}/status").Where(x => x.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Select(x => long.Parse(x.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024).FirstOrDefault();
    }
    catch (Exception e) when (e is IOException or FormatException) { return null; }
}

// Looks upwards from the binary for the solution file, so the working directory does not matter.
static string Root()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VellumarAR.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
}

/// <summary>
/// Photograph-like markers: crops of the freely licensed photographs bench/tracking/install-photos.sh
/// installs, each from its own place, size and mirror, resampled to the marker size and saved as JPEG.
/// Made once and kept under .data (not committed).
/// </summary>
static class MarkerPictures
{
    /// <summary>
    /// The width of a marker in pixels. The height is the same, or about 750 for those that are not
    /// square.
    /// </summary>
    public const int Side = 1000;

    /// <summary>
    /// Padded to four digits, so 7 becomes m0007.jpg and the names sort in number order up to 9999.
    /// </summary>
    public static string FileName(string dir, int i) => Path.Combine(dir, $"m{i:D4}.jpg");

    public static void Ensure(string dir, int count)
    {
        Directory.CreateDirectory(dir);
        // Checked file by file, so asking for more markers later adds to the stock without making
        // the old ones again.
        var missing = Enumerable.Range(0, count).Where(i => !File.Exists(FileName(dir, i))).ToList();
        if (missing.Count == 0) return;
        var sources = Sources();
        // The caller catches IOException and prints its message, so another type would end the
        // bench with a stack trace.
        if (sources.Count == 0) throw new IOException("no photographs installed: run bench/tracking/install-photos.sh first");
        Console.WriteLine($"lists bench: making {missing.Count} marker pictures from {sources.Count} photographs (once)");
        // Decoded once and only read from then on, which lets the parallel loop below share them.
        var photos = sources.Select(s => Texture2D.LoadImage(File.ReadAllBytes(s))).ToArray();
        Parallel.ForEach(missing, i =>
        {
            // Seeded from the index, so with the same photographs a marker comes out the same
            // whatever thread makes it and whichever others are missing.
            var rng = new Random(i * 7919 + 17);
            var photo = photos[i % photos.Length];
            int shortSide = Math.Min(photo.Width, photo.Height);
            // Between 30 and 90 % of the short side: a photograph 1,200 px high gives crops 360 to
            // 1,080 px wide.
            int side = (int)(shortSide * (0.3 + 0.6 * rng.NextDouble()));
            // Some markers are not square, as printed pictures often are not.
            int h = rng.Next(3) == 0 ? (int)(side * 0.75) : side;
            // Next excludes its upper bound, hence the + 1, which lets the crop touch the far
            // edge. Since h is never more than side, and side never more than the short side, the
            // crop stays inside the photograph.
            int x0 = rng.Next(photo.Width - side + 1), y0 = rng.Next(photo.Height - h + 1);
            bool mirror = rng.Next(2) == 0;
            var crop = new Texture2D(side, h);
            for (int y = 0; y < h; y++)
            {
                // Byte offsets at four bytes a pixel. In a photograph 1,600 px wide, x0 = 10 and
                // row 5 start at (5 × 1600 + 10) × 4 = 32,040.
                int src = ((y0 + y) * photo.Width + x0) * 4, dst = y * side * 4;
                // A plain row is copied in one go. A mirrored one goes pixel by pixel from the
                // right end, keeping the four bytes of a pixel in order.
                if (!mirror) Buffer.BlockCopy(photo.Pixels, src, crop.Pixels, dst, side * 4);
                else for (int x = 0; x < side; x++) Buffer.BlockCopy(photo.Pixels, src + (side - 1 - x) * 4, crop.Pixels, dst + x * 4, 4);
            }
            // Multiplied before dividing, because these are integers: a crop of 400 × 300 becomes
            // 1000 × 750, while 300 / 400 taken first would be 0.
            var marker = crop.Resized(Side, Side * h / side);
            File.WriteAllBytes(FileName(dir, i), marker.EncodeToJPG(88));
        });
    }

    /// <summary>
    /// Sorted by name in both folders, because a marker's index picks its photograph by position in
    /// this list.
    /// </summary>
    static List<string> Sources()
    {
        var list = new List<string>();
        if (Directory.Exists("/usr/share/backgrounds"))
            list.AddRange(Directory.GetFiles("/usr/share/backgrounds", "*_by_*.jpg").Order(StringComparer.Ordinal));
        if (Directory.Exists("/usr/share/wallpapers"))
            foreach (var d in Directory.GetDirectories("/usr/share/wallpapers").Order(StringComparer.Ordinal))
            {
                var images = Path.Combine(d, "contents", "images");
                if (!Directory.Exists(images)) continue;
                // The smallest size with a short side of at least 1,200 px.
                var pick = Directory.GetFiles(images).Where(f => !Path.GetFileName(f).StartsWith("screenshot", StringComparison.Ordinal))
                    .Select(f => (f, Size(Path.GetFileNameWithoutExtension(f)))).Where(p => p.Item2 >= 1200).OrderBy(p => p.Item2).Select(p => p.f).FirstOrDefault();
                // A wallpaper with no size large enough is left out.
                if (pick != null) list.Add(pick);
            }
        return list;
    }

    /// <summary>The short side from a file name such as "1920x1080".</summary>
    static int Size(string name)
    {
        // "1080x1920" gives 1080. A name of any other shape gives 0, which the caller's lower
        // limit then filters out.
        var parts = name.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) ? Math.Min(w, h) : 0;
    }
}

/// <summary>A configuration and application server on a loopback address of its own, port 5000.</summary>
sealed class ListServer : IAsyncDisposable
{
    /// <summary>
    /// The script waits for this name and clicks it, so the server and the script must use the same
    /// one.
    /// </summary>
    public const string AppName = "Mille marker";
    readonly WebApplication web;
    readonly string[] files;
    public string Host { get; }
    /// <summary>
    /// Changed between runs, while the server stays up.
    /// </summary>
    public int Listed { get; set; }

    ListServer(WebApplication web, string host, string[] files) { this.web = web; Host = host; this.files = files; }

    /// <summary>
    /// Tries random loopback addresses until one is free. Five failures are retried with a new
    /// address; the sixth passes to the caller.
    /// </summary>
    public static async Task<ListServer> StartAsync(string[] files)
    {
        for (int attempt = 0; ; attempt++)
        {
            var host = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls($"http://{host}:5000");
            builder.Logging.ClearProviders();
            var web = builder.Build();
            var server = new ListServer(web, host, files);
            // Given a handler, Run only registers it as the end of the request pipeline and does
            // not block. It has to come before the start.
            web.Run(server.Answer);
            try { await web.StartAsync(); return server; }
            catch (IOException) when (attempt < 5) { await web.DisposeAsync(); }
        }
    }

    string Url => $"http://{Host}:5000/";

    /// <summary>
    /// Sends a picture for /img/, a list made on the spot for the three API paths, and 404 for the
    /// rest.
    /// </summary>
    async Task Answer(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        // "/img/12.jpg" gives 12. Anything that is not a number from zero up falls through to the
        // switch and ends as a 404.
        if (path.StartsWith("/img/", StringComparison.Ordinal) && int.TryParse(path[5..].Split('.')[0], CultureInfo.InvariantCulture, out var i) && i >= 0)
        {
            ctx.Response.ContentType = "image/jpeg";
            // The list can be longer than the stock, so the pictures repeat: with 1,000 files,
            // number 2345 is sent as file 345.
            await ctx.Response.SendFileAsync(files[i % files.Length]);
            return;
        }
        string? body = path switch
        {
            "/api/configuration" => JsonSerializer.Serialize(new
            {
                // Two, so the list stays up and the user chooses, as with any installation of several.
                Configurations = new[]
                {
                    new { Nome = AppName, Url, PublicKey = "k", SecretKey = "s", Applicazione = 1, Photo = true, Login = false },
                    new { Nome = "Altra", Url, PublicKey = "k", SecretKey = "s", Applicazione = 2, Photo = true, Login = false },
                },
            }),
            "/api/marker" => Json("Markers", Listed, i => $"{{\"Id\":{i},\"Nome\":\"m{i:D5}.jpg\",\"Database\":\"db\",\"Url\":\"{Url}img/{i}.jpg\",\"Length\":0}}"),
            "/api/contenuti" => Json("Contents", Listed, i => $"{{\"Id\":{i},\"Database\":\"db\",\"Marker\":\"m{i:D5}\",\"Tipo\":\"testo\",\"Content\":\"{Url}doc/{i}.pdf\"}}"),
            _ => null,
        };
        if (body == null) { ctx.Response.StatusCode = 404; return; }
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(body);
    }

    /// <summary>
    /// Joins the items by hand, so each must already be valid JSON. A count of zero gives an empty
    /// array.
    /// </summary>
    static string Json(string key, int count, Func<int, string> item)
    {
        var sb = new StringBuilder($"{{\"{key}\":[");
        for (int i = 0; i < count; i++) sb.Append(i == 0 ? "" : ",").Append(item(i));
        return sb.Append("]}").ToString();
    }

    public ValueTask DisposeAsync() => web.DisposeAsync();
}
