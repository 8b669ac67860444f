using VellumarAR.Tracking;
using OpenCvSharp;
Cv2.SetNumThreads(1);
if (args.Length > 0 && args[0] == "exp") { Exp.Run(); return; }
var clean = Environment.GetEnvironmentVariable("CLEAN") == "1";
var desk = new SimulatedDesk(new SimulatedDeskOptions { NoiseSigma = clean ? 0 : 2.5, MotionBlur = !clean, LightingChange = !clean, Path = CameraPath.Parse("{\"poses\":[{\"t\":0,\"eye\":[0,48,40],\"look\":[0,0,0]},{\"t\":3,\"eye\":[20,30,30],\"look\":[10,0,0]},{\"t\":6,\"eye\":[-30,25,25],\"look\":[-20,0,0]}]}") });
var reg = new TargetRegistry();
var sw = System.Diagnostics.Stopwatch.StartNew();
foreach (var p in desk.Pictures) reg.Register(p.Name, p.Image, 20);
reg.WaitIdle(TimeSpan.FromSeconds(10));
Console.WriteLine($"registered in {sw.ElapsedMilliseconds} ms, index {reg.Current.Index.Count}");
using var tracker = new ImageTracker(reg, new TrackerOptions { Smoothing = args.Length > 0 ? SmoothingSettings.Default : SmoothingSettings.None });
for (int i = 0; i < 180; i++) {
  using var f = desk.Read()!;
  var r = tracker.Process(f);
  if (i % 10 == 0 || i < 4) {
    var s = string.Join(" | ", r.Targets.Select(o => { var tr = f.Truth.FirstOrDefault(t => t.Name == o.Name); var e = tr == null ? -1 : Geometry.MaxCornerError(tr.Corners, o.Corners); return $"{o.Name} {o.Status} err {e:F1}"; }));
    Console.WriteLine($"{i} {r.Stats.TotalMs:F1}ms track {r.Stats.TrackMs:F1} det {r.Stats.DetectionRan} {r.Stats.DetectMs:F1} kp {r.Stats.Keypoints} truth {string.Join(",", f.Truth.Select(t => $"{t.Name}:{t.Coverage:F2}"))} :: {s}");
  }
}
