/*
 * Checks plain pyramidal Lucas-Kanade flow between two noise-free simulated frames. Track points
 * of one picture are projected into both frames with the true corners; the flow starts from the
 * first set and its result is compared with the second. The printed motion is the error that not
 * tracking at all would give.
 */
using VellumarAR.Tracking;
using OpenCvSharp;
static class Exp {
  public static void Run() {
    var desk = new SimulatedDesk(new SimulatedDeskOptions { NoiseSigma = 0, MotionBlur = false, LightingChange = false, Path = CameraPath.Parse("{\"poses\":[{\"t\":0,\"eye\":[0,48,40],\"look\":[0,0,0]},{\"t\":3,\"eye\":[20,30,30],\"look\":[10,0,0]},{\"t\":6,\"eye\":[-30,25,25],\"look\":[-20,0,0]}]}") });
    // Two frames are read and dropped, so the flow has to bridge three frame steps.
    using var f0 = desk.Read()!; desk.Read()!.Dispose(); desk.Read()!.Dispose(); using var f3 = desk.Read()!;
    var pic = desk.Pictures[1];
    using var g = pic.Image.ToGrey();
    var feat = TargetFeatures.Extract(g);
    var t0 = f0.Truth[1]; var t3 = f3.Truth[1];
    // Corners sit at -0.5 and size - 0.5 because whole coordinates are pixel centres.
    double[] H(TruthTarget t) { var src = new[]{ new Point2f(-0.5f,-0.5f), new Point2f(pic.Image.Width-0.5f,-0.5f), new Point2f(pic.Image.Width-0.5f,pic.Image.Height-0.5f), new Point2f(-0.5f,pic.Image.Height-0.5f)}; using var m = Cv2.GetPerspectiveTransform(src, t.Corners); m.GetArray(out double[] h); return h; }
    var h0 = H(t0); var h3 = H(t3);
    var key = feat.TrackPoints.Take(80).Select(p => PlanarRenderer.Apply(h0, p.X, p.Y)).ToArray();
    var truth = feat.TrackPoints.Take(80).Select(p => PlanarRenderer.Apply(h3, p.X, p.Y)).ToArray();
    var next = (Point2f[])key.Clone();
    Cv2.CalcOpticalFlowPyrLK(f0.Grey, f3.Grey, key, ref next, out var st, out var err, new Size(21,21), 3, new TermCriteria(CriteriaTypes.Count|CriteriaTypes.Eps, 30, 0.01), OpticalFlowFlags.UseInitialFlow);
    Console.WriteLine("plain: mean err " + next.Zip(truth).Average(p => Geometry.Dist(p.First, p.Second)) + " motion " + key.Zip(truth).Average(p => Geometry.Dist(p.First, p.Second)));


  }
}
