using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VellumarAR.Platform;
using VellumarAR.Tracking;
using VellumarAR.Tracking.Runtime;

// Usage: Frame.Bench [frames]. The AR view headless: the simulated desk, three image targets with their
// found/lost handlers and content, a canvas of buttons under a pointer that moves over them, the frame
// loop at 60 fps while the camera goes from print to print. Counts what the frames allocate.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 900;
Log.ConsoleLevel = LogLevel.Warning;

using var host = new HeadlessHost();
var engine = host.Engine;
var camera = new SceneObject("ARCamera").AddComponent<Camera>();
var desk = new SimulatedDeskOptions { Seed = 5, StartPose = new CameraPose(new Vector3(150, 30, 150), new Vector3(150, 0, 160)) };
using var ar = new OpenCvArEngine(new ArEngineOptions { Sim = desk });
ar.Attach(engine);

var tracker = ar.GetObjectTracker()!;
var set = tracker.CreateDataSet();
var pictures = ar.Desk!.Pictures.Take(3).ToList();
int changes = 0;
foreach (var p in pictures)
{
    var texture = new Texture2D(p.Image.Width, p.Image.Height);
    texture.SetPixels(p.Image.Width, p.Image.Height, p.Image.Pixels);
    tracker.RuntimeImageSource.SetImage(texture, 20, p.Name);
    var target = set.CreateTrackable(tracker.RuntimeImageSource, "ImageTarget " + p.Name)!;
    var handler = target.SceneObject.AddComponent<TrackingHandler>();
    handler.OnTargetFound!.AddListener(() => changes++);
    handler.OnTargetLost!.AddListener(() => changes++);
    var content = Primitives.CreatePlane("Content " + p.Name);
    content.Transform.SetParent(target.Transform, false);
}
tracker.ActivateDataSet(set);
tracker.Start();

var canvas = DefaultControls.CreateCanvas("Hud", new Vector2(540, 960));
DefaultControls.CreateEventSystem();
var buttons = new List<Button>();
for (int i = 0; i < 4; i++)
{
    var b = DefaultControls.CreateButton(canvas.Transform, "Button" + i, "Pulsante " + i);
    b.Rect().AnchoredPosition = new Vector2(0, -300 + i * 90);
    buttons.Add(b);
}

// The pointer sweeps across the buttons; its frame is filled in place, as a host's is.
var mouseButtons = new bool[3];
double clock = 0;
host.InputSource = () => new InputFrame
{
    ScreenWidth = 540, ScreenHeight = 960, MouseButtons = mouseButtons,
    MousePosition = new Vector2(270 + 200 * (float)Math.Sin(clock * 1.3), 480 + 300 * (float)Math.Sin(clock * 0.7)),
};

// Prints lie in three columns, 28 apart; hover over each in turn, then bare desk.
var path = new List<(double, CameraPose)>();
double t = 0;
for (int round = 0; round < 20; round++)
    foreach (var p in pictures)
    {
        var over = new CameraPose(new Vector3(p.Center.X, 42, p.Center.Y + 6), new Vector3(p.Center.X, 0, p.Center.Y));
        path.Add((t, over)); t += 2;
        path.Add((t, over)); t += 0.5;
    }
ar.Desk.FollowPath(new CameraPath(path));

void Frame()
{
    var pace = Stopwatch.StartNew();
    clock = engine.UnscaledTime;
    host.Frame();
    var left = 1000.0 / 60 - pace.Elapsed.TotalMilliseconds;
    if (left > 1) Thread.Sleep((int)left);
}

// Warm up: the targets' features, the first found and lost, every code path jitted.
var warm = Stopwatch.StartNew();
while ((!ar.TargetsReady || changes < 2) && warm.Elapsed.TotalSeconds < 30) Frame();
for (int i = 0; i < 120; i++) Frame();

int changesBefore = changes;
long buffersBefore = ar.PictureBuffersAllocated, trackedBefore = ar.PicturesPublished;
long main0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true);
int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
var timer = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) Frame();
long main = GC.GetAllocatedBytesForCurrentThread() - main0, all = GC.GetTotalAllocatedBytes(true) - all0;
long pictureFrames = ar.PicturesPublished - trackedBefore, buffers = ar.PictureBuffersAllocated - buffersBefore;

Console.WriteLine($"ar view: {frames} frames in {timer.Elapsed.TotalSeconds:0.0} s, {changes - changesBefore} found/lost changes, {pictures.Count} targets");
Console.WriteLine($"ar view main thread: {main / (double)frames:0} bytes/frame (goal < 256)");
Console.WriteLine($"ar view other threads: {(all - main) / (double)Math.Max(1, pictureFrames) / 1024:0.0} KB per tracked picture; {buffers} new picture buffers for {pictureFrames} pictures");
Console.WriteLine($"ar view collections: gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}");
return 0;
