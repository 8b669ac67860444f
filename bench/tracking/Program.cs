using VellumarAR.Tracking;
using OpenCvSharp;
var desk = new SimulatedDesk();
var sw = System.Diagnostics.Stopwatch.StartNew();
for (int i = 0; i < 30; i++) { using var f = desk.Read()!; if (i == 0) { Cv2.ImWrite("/tmp/sim0.png", f.Bgr); foreach (var t in f.Truth) Console.WriteLine($"{t.Name} {string.Join(" ", t.Corners)} {t.Coverage:F3} {t.FullyInside}"); } }
Console.WriteLine($"{sw.ElapsedMilliseconds / 30.0} ms/frame");
desk.Pose = new CameraPose(new System.Numerics.Vector3(0, 15, 60), new System.Numerics.Vector3(0, 0, 0));
using (var f = desk.Read()!) Cv2.ImWrite("/tmp/sim1.png", f.Bgr);
