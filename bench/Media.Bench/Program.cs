/*
 * Measures what a video frame costs, in two stages, and prints the results. PixelConvert is first
 * timed by itself on random pixels, then a VideoPlayer plays a generated clip through the engine
 * loop. TimedBackend wraps the VLC backend and appends the length of each Update to a list, which
 * the loop prunes and the percentiles are read from.
 */
using System.Diagnostics;
using VellumarAR.Desktop.Media;
using VellumarAR.Platform;

// 1. The conversion alone: a padded 640x368 BGRX picture into a 640x360 RGBA texture.
const int W = 640, H = 360, PaddedH = 368;
var src = new byte[W * 4 * PaddedH];
new Random(1).NextBytes(src);
var dst = new byte[W * H * 4];
// Untimed rounds first, so that most of the JIT compilation falls outside the measured loop.
for (int i = 0; i < 200; i++) PixelConvert.BgraToRgba(src, W * 4, dst, W, H);
const int Rounds = 3000;
var sw = Stopwatch.StartNew();
for (int i = 0; i < Rounds; i++) PixelConvert.BgraToRgba(src, W * 4, dst, W, H);
sw.Stop();
Console.WriteLine($"convert 640x360 BGRX->RGBA: {sw.Elapsed.TotalMilliseconds * 1000 / Rounds:F1} us per frame");

// 2. The whole hand-over in the player's Update, with libVLC decoding a 640x360 H.264 clip in real time.
var clip = Path.Combine(Path.GetTempPath(), "vellumar-bench-640x360.mp4");
// The clip stays in the temp folder for later runs. After changing the ffmpeg arguments, delete
// it, or the old clip is played again.
if (!File.Exists(clip))
{
    var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i testsrc2=s=640x360:d=6:r=30 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -movflags +faststart {clip}");
    using var p = Process.Start(psi)!;
    p.WaitForExit();
}
Log.Console = false;
using var engine = new Engine(new RealClock());
var timed = new List<double>();
// Set before the player is created, so that the backend it gets from the factory is the timed one.
VideoPlayer.BackendFactory = () => new TimedBackend(new VlcVideoBackend(), timed);
var player = new SceneObject("bench").AddComponent<VideoPlayer>(v => { v.PlayOnAwake = false; v.Url = clip; });
player.Play();
var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
var wall = Stopwatch.StartNew();
long frames0 = 0;
bool ended = false;
player.LoopPointReached += _ => ended = true;
player.ErrorReceived += (_, e) => { Console.WriteLine("error: " + e); ended = true; };
// The clip lasts 6 s; the 10 s limit ends the run if neither the end nor an error is reported.
while (!ended && wall.Elapsed < TimeSpan.FromSeconds(10))
{
    long before = player.FramesReceived;
    engine.Frame();
    // The clip has 30 frames a second and the loop turns faster, so Updates that delivered no
    // picture are dropped to keep them from pulling the median down.
    if (player.FramesReceived == before && timed.Count > 0) timed.RemoveAt(timed.Count - 1); // frames with nothing new
    Thread.Sleep(4);
}
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
frames0 = player.FramesReceived;
timed.Sort();
Console.WriteLine($"frames copied: {frames0} in {wall.Elapsed.TotalSeconds:F1} s ({frames0 / wall.Elapsed.TotalSeconds:F1} per second)");
if (timed.Count > 0)
    Console.WriteLine($"main-thread hand-over per frame: median {timed[timed.Count / 2] * 1000:F0} us, p95 {timed[(int)(timed.Count * 0.95)] * 1000:F0} us, max {timed[^1] * 1000:F0} us");
Console.WriteLine($"process CPU per frame (decode included): {cpu.TotalMilliseconds / Math.Max(1, frames0):F2} ms");
SceneObject.Destroy(player.SceneObject);
engine.Frame();

sealed class TimedBackend(IVideoBackend inner, List<double> ms) : IVideoBackend
{
    public float Volume { get => inner.Volume; set => inner.Volume = value; }
    public double Time => inner.Time;
    public void Open(string url, bool play) => inner.Open(url, play);
    public void Play() => inner.Play();
    public void Pause() => inner.Pause();
    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
    public void Update(double deltaTime, IVideoSink sink)
    {
        var t = Stopwatch.GetTimestamp();
        inner.Update(deltaTime, sink);
        ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
}
