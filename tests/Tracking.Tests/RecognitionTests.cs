/*
 * Exercises recognition from registering a picture to following it through a simulated walk. The
 * first class covers registration and its refusals, the recognizer alone on known warps, a single
 * track that re-keys, and the whole tracker on short runs. The walk and return classes borrow its
 * pictures and drive the tracker along a timed camera path, comparing each result with the truth
 * the desk attaches to the frame. Registration finishes in the background, so tests that call the
 * registry directly wait for it to go idle before they look at a target's final state.
 */
using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking.Tests;

public class RecognitionTests
{
    /// <summary>
    /// Built once and shared with the walk and return classes, so no test may change their pixels.
    /// </summary>
    internal static readonly RgbaImage A = SimFixture.Picture(101);
    internal static readonly RgbaImage B = SimFixture.Picture(202, 512, 384);
    internal static readonly RgbaImage C = SimFixture.Picture(303);

    [Fact]
    public void RegisteredTextureIsFoundWithinFivePixels()
    {
        using var desk = SimFixture.Desk(null, ("a", A, Vector2.Zero));
        // With no camera path the pose set here stays in force, a slanted view from above and in
        // front of the print.
        desk.Pose = new CameraPose(new Vector3(3, 40, 30), new Vector3(0, 0, 0));
        var registry = SimFixture.Registry(("a", A));
        using var tracker = new ImageTracker(registry);
        using var frame = desk.Read()!;
        // A single frame has to be enough: the print must be reported as tracked on first sight,
        // not after a few frames of confirmation.
        var result = tracker.Process(frame);
        var o = Assert.Single(result.Targets);
        Assert.Equal("a", o.Name);
        Assert.Equal(TrackingStatus.Tracked, o.Status);
        Assert.True(SimFixture.CornerError(o, frame.Truth[0]) < 5, $"corner error {SimFixture.CornerError(o, frame.Truth[0]):F2}");
        Assert.NotNull(o.Pose);
    }

    [Fact]
    public void TwoPrintsInViewAreBothTracked()
    {
        using var desk = SimFixture.Desk(null, ("a", A, new Vector2(-13, 0)), ("b", B, new Vector2(13, 0)));
        desk.Pose = new CameraPose(new Vector3(0, 45, 25), Vector3.Zero);
        var registry = SimFixture.Registry(("a", A), ("b", B));
        using var tracker = new ImageTracker(registry);
        TrackingResult? last = null;
        // Only the last of the five results is kept, so the two prints need not be found in the
        // same frame, but both must be held by the end.
        SimFixture.Run(desk, tracker, 5, (_, r) => last = r);
        Assert.Equal(["a", "b"], last!.Targets.Where(t => t.Status == TrackingStatus.Tracked).Select(t => t.Name).Order());
    }

    [Theory]
    [InlineData(0)]     // black
    [InlineData(128)]   // flat grey
    public void BlankFrameFindsNothing(byte grey)
    {
        var registry = SimFixture.Registry(("a", A), ("b", B));
        using var tracker = new ImageTracker(registry);
        for (var i = 0; i < 5; i++)
        {
            using var frame = new CameraFrame(i, i / 30.0, new Mat(480, 640, MatType.CV_8UC3, Scalar.All(grey)), CameraIntrinsics.FromFov(640, 480));
            // The target list itself must be empty, which is stricter than having no target with
            // the tracked status.
            Assert.Empty(tracker.Process(frame).Targets);
        }
    }

    /// <summary>
    /// Each row gives the target's name, the picture, a fragment of the expected failure text and
    /// the expected refusal. The short buffer has 10 bytes where 300 × 300 × 4 = 360,000 are
    /// needed; its refusal is null because it is not turned down by a quality verdict.
    /// </summary>
    public static TheoryData<string, RgbaImage, string, RegistrationRefusal?> Refused => new()
    {
        { "tiny", SimFixture.Picture(7, 32, 32), "too small", RegistrationRefusal.TooSmall },
        { "blank", new RgbaImage(Enumerable.Repeat((byte)200, 300 * 300 * 4).ToArray(), 300, 300), "too little contrast", RegistrationRefusal.TooLittleContrast },
        { "poor", Poor(), "too few features", RegistrationRefusal.TooFewFeatures },
        { "tiles", Tiles(), "too repetitive", RegistrationRefusal.TooRepetitive },
        { "short buffer", new RgbaImage(new byte[10], 300, 300), "needs", null },
    };

    static RgbaImage Poor()
    {
        using var m = Procedural.PoorTexture(5, 400, 400);
        return RgbaImage.FromBgr(m);
    }

    /// <summary>One rich tile repeated: plenty of features, none of them unique.</summary>
    static RgbaImage Tiles()
    {
        using var tile = Procedural.RichTexture(17, 64, 64);
        using var row = new Mat();
        using var sheet = new Mat();
        // Eight tiles of 64 pixels each way make a 512 by 512 sheet on which each tile feature
        // turns up 64 times.
        Cv2.HConcat(Enumerable.Repeat(tile, 8).ToArray(), row);
        Cv2.VConcat(Enumerable.Repeat(row, 8).ToArray(), sheet);
        return RgbaImage.FromBgr(sheet);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void RegistrationOfUnusablePicturesFailsWithAClearLogLine(string name, RgbaImage image, string reason, RegistrationRefusal? refusal)
    {
        var lines = new List<string>();
        // Registration runs in the background and may log from another thread, so the list is
        // locked both here and where it is read.
        using (TrackingLog.Scope((_, text) => { lock (lines) lines.Add(text); }))
        {
            var registry = new TargetRegistry();
            var target = registry.Register(name, image, 20);
            Assert.True(registry.WaitIdle(TimeSpan.FromSeconds(10)));
            Assert.Equal(TargetState.Failed, target.State);
            Assert.Contains(reason, target.Failure);
            Assert.Equal(refusal, target.Quality?.Refusal);
            // A refused picture keeps its target object with the reason, but must not enter the
            // snapshot that detection searches.
            Assert.Empty(registry.Current.Targets);
        }
        // Name and reason must stand in the same line, so that a log with several failures still
        // tells which picture had which problem.
        lock (lines) Assert.Contains(lines, l => l.Contains($"'{name}'") && l.Contains(reason));
    }

    [Fact]
    public void QualityVerdictOfARichPictureAgreesWithRegistration()
    {
        using var grey = A.ToGrey();
        var q = RegistrationQuality.Assess(grey);
        Assert.True(q.Accepted, q.Reason);
        Assert.True(q.FeatureCount > 300 && q.Spread > 0.7 && q.Repetitiveness < 0.3, q.ToString());
        var registry = SimFixture.Registry(("a", A));
        // Assessing the picture directly and registering it must give equal verdicts, otherwise a
        // check made beforehand could promise something registration then refuses.
        Assert.Equal(q, registry.All.Single().Quality);
    }

    [Fact]
    public void TrackableExistsAtOnceAndBecomesDetectableLater()
    {
        var registry = new TargetRegistry();
        var big = SimFixture.Picture(9, 2048, 2048);
        var target = registry.Register("big", big, 20);
        // Looked up before the wait, so the target has to be known by its id while its features
        // may still be in the making; the large picture gives that work some length.
        Assert.Equal("big", registry.Get(target.Id)!.Name);
        Assert.True(registry.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(TargetState.Ready, target.State);
        Assert.Contains(target.Id, registry.Current.Targets.Keys);
        registry.Clear();
        Assert.True(registry.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Empty(registry.Current.Targets);
        // The caller's reference outlives the clearing, and its state is how the caller learns
        // that the target is gone.
        Assert.Equal(TargetState.Removed, target.State);
    }

    /// <summary>Known warps: the recovered homography must reproduce the corners we warped to.</summary>
    [Theory]
    [InlineData(0.6, 0, 0, 0)]
    [InlineData(0.45, 30, 0, 0)]
    [InlineData(0.5, -70, 0.0006, 0)]
    [InlineData(0.4, 10, 0.0005, 0.0003)]
    public void RecognizerRecoversKnownWarps(double scale, double degrees, double px, double py)
    {
        var registry = SimFixture.Registry(("a", A));
        using var src = A.ToBgr();
        var r = degrees * Math.PI / 180;
        // Turn, scale and perspective act about the origin, where the bottom row gives 1, so the
        // origin lands on 320, 240 at any tilt. The next step moves the picture's centre to that
        // origin; the right-hand matrix of the product is applied first.
        double[] h = [scale * Math.Cos(r), -scale * Math.Sin(r), 320, scale * Math.Sin(r), scale * Math.Cos(r), 240, px, py, 1];
        // Centre the print on the frame centre.
        h = PlanarRenderer.Multiply(h, [1, 0, -A.Width / 2.0, 0, 1, -A.Height / 2.0, 0, 0, 1]);
        using var frame = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(90));
        using var mip = new MipImage(src);
        PlanarRenderer.Composite(frame, mip, h);
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        // The trace is switched on so that a failed detection can explain itself in the assertion
        // message.
        using var recognizer = new Recognizer() { Trace = [] };
        var snapshot = registry.Current;
        // The index and the features come from the same snapshot, so the ids found in one are
        // valid in the other.
        var all = recognizer.Detect(grey, snapshot.Index, id => snapshot.Targets[id].Features);
        Assert.True(all.Count == 1, string.Join("; ", recognizer.Trace!));
        // Detects a second time on the same frame: the recognizer is reused, and what the first
        // call left behind must not change the count.
        var d = Assert.Single(recognizer.Detect(grey, snapshot.Index, id => snapshot.Targets[id].Features));
        // Compares projected corners instead of matrix entries, since a homography is fixed only
        // up to a common factor and small entries say little about pixels.
        var error = Geometry.MaxCornerError(Geometry.Corners(d.Homography, A.Width, A.Height), Geometry.Corners(h, A.Width, A.Height));
        Assert.True(error < 1.5, $"corner error {error:F2} px, inliers {d.Inliers}/{d.Matches}, corners {string.Join(" ", Geometry.Corners(d.Homography, A.Width, A.Height))} vs {string.Join(" ", Geometry.Corners(h, A.Width, A.Height))}");
    }

    /// <summary>
    /// A track whose flow has slid off the print (here: anchored 18 px off) must not take the slid pose as its
    /// next key: when the print grows and the track re-keys, the picture's own pixels pull it back.
    /// </summary>
    [Fact]
    public void SlidTrackIsPulledBackWhenItRekeys()
    {
        var registry = SimFixture.Registry(("a", A));
        var snapshot = registry.Current;
        var (id, target) = snapshot.Targets.Single();
        using var src = A.ToBgr();
        using var mip = new MipImage(src);
        // Puts the picture's centre at 640, 360, the middle of the 1280 by 720 frame, for any
        // scale, so the frames differ by growth alone.
        double[] Pose(double scale) => PlanarRenderer.Multiply([scale, 0, 640, 0, scale, 360, 0.0001, 0, 1], [1, 0, -A.Width / 2.0, 0, 1, -A.Height / 2.0, 0, 0, 1]);
        PyramidFrame Frame(double[] h, long index)
        {
            using var bgr = new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(90));
            PlanarRenderer.Composite(bgr, mip, h);
            using var grey = new Mat();
            Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
            return new PyramidFrame(grey, index);
        }
        // Each frame is 8 % larger than the one before: the scale runs from 0.8 to 0.8 × 1.08⁵,
        // about 1.18.
        var frames = Enumerable.Range(0, 6).Select(i => Frame(Pose(0.8 * Math.Pow(1.08, i)), i)).ToList();
        try
        {
            using var track = new PlanarTrack(id, target.Features!, SmoothingSettings.Default);
            // The shift stands on the left of the product and so acts after the pose, which makes
            // it 18 frame pixels whatever the scale.
            var slid = PlanarRenderer.Multiply([1, 0, 18, 0, 1, 0, 0, 0, 1], Pose(0.8));
            Assert.True(track.Anchor(frames[0], slid, fresh: true));
            // Grown by 1.47: past the re-key scale.
            foreach (var f in frames.Skip(1)) Assert.True(track.Step(f), $"lost at frame {f.Index}");
            // Measured against the true pose, not the slid one: a track that had kept its slip
            // would be off by many times the 2 px allowed.
            var error = Geometry.MaxCornerError(Geometry.Corners(track.H, A.Width, A.Height), Geometry.Corners(Pose(0.8 * Math.Pow(1.08, 5)), A.Width, A.Height));
            Assert.True(error < 2, $"corner error {error:F1} px after re-keying");
        }
        finally
        {
            // The track is disposed when the try block ends, before this runs, so the frames
            // outlive the track that was stepped over them.
            foreach (var f in frames) f.Release();
        }
    }
}

/// <summary>The long walk over three prints, a class of its own so it runs beside the other recognition tests.</summary>
public class RecognitionWalkTests
{
    static RgbaImage A => RecognitionTests.A;
    static RgbaImage B => RecognitionTests.B;
    static RgbaImage C => RecognitionTests.C;

    /// <summary>
    /// The regression guard: a fixed, seeded walk over three prints and bare desk. Floors on recall and
    /// corner accuracy; never a print reported as another; nothing on frames without prints.
    /// </summary>
    [Fact]
    public void SeededSequenceKeepsRecallAccuracyAndIdentity()
    {
        // Each entry is a time in seconds, the camera's position and the point it looks at. The
        // 210 frames below cover the 7 seconds at 30 frames a second.
        var path = SimFixture.Path(
            (0, [0, 55, 45], [0, 0, 0]),
            (2, [25, 35, 35], [22, 0, 5]),
            (4, [-28, 30, 30], [-25, 0, 0]),
            (5.5, [0, 40, 110], [0, 0, 90]),   // bare desk far from the prints
            (7, [0, 45, 35], [0, 0, 0]));
        using var desk = SimFixture.Desk(path, ("a", A, new Vector2(-28, 0)), ("b", B, new Vector2(0, 0)), ("c", C, new Vector2(28, 0)));
        var registry = SimFixture.Registry(("a", A), ("b", B), ("c", C));
        using var tracker = new ImageTracker(registry);

        // These count prints per frame, not frames: found against eligible gives recall, accurate
        // against reported gives corner accuracy, and a frame showing three prints can add three
        // to each.
        int eligible = 0, found = 0, reported = 0, accurate = 0, emptyFrames = 0;
        var bad = new List<string>();
        SimFixture.Run(desk, tracker, 210, (frame, result) =>
        {
            var tracked = result.Targets.Where(t => t.Status == TrackingStatus.Tracked).ToList();
            foreach (var o in tracked)
            {
                var truth = frame.Truth.FirstOrDefault(t => t.Name == o.Name);
                // A print that is partly in view may be reported; one with no coverage at all, or
                // unknown to the truth, may not.
                Assert.True(truth != null && truth.Coverage > 0, $"frame {frame.Index}: '{o.Name}' reported but not in view");
                // Identity: the outline must sit on its own print, not on a neighbour.
                foreach (var other in frame.Truth.Where(t => t.Name != o.Name && t.FullyInside))
                    Assert.True(Geometry.MaxCornerError(o.Corners, other.Corners) > 20, $"frame {frame.Index}: '{o.Name}' drawn on '{other.Name}'");
                // Prints cut off by the frame's edge have passed the identity checks by now, but
                // are left out of the accuracy score.
                if (!truth!.FullyInside) continue;
                reported++;
                if (SimFixture.CornerError(o, truth) <= 5) accurate++;
                else bad.Add($"{frame.Index}:{o.Name}:{SimFixture.CornerError(o, truth):F1}:{truth.Coverage:F3}");
            }
            // Recall asks only for prints that lie wholly in the frame and are not too small in
            // it, so missing a distant or cut-off print costs nothing.
            foreach (var t in frame.Truth.Where(t => t.FullyInside && t.Coverage >= 0.03))
            {
                eligible++;
                if (tracked.Any(o => o.Name == t.Name)) found++;
            }
            if (frame.Truth.All(t => t.Coverage == 0))
            {
                emptyFrames++;
                // No grace is given after a print leaves: the tracked status has to be gone by the
                // first frame that shows bare desk.
                Assert.Empty(tracked);
            }
        });
        // This floor and the next guard the path itself: if it were changed to show few prints or
        // no bare desk, the checks above would pass while testing little.
        Assert.True(eligible > 150, $"the path must show prints ({eligible})");
        Assert.True(emptyFrames > 10, $"the path must show bare desk ({emptyFrames})");
        Assert.True((double)found / eligible >= 0.85, $"recall {found}/{eligible}");
        // Passing the recall floor first means some fully visible print was reported, so the
        // division is not by zero.
        Assert.True((double)accurate / reported >= 0.9, $"corners within 5 px {accurate}/{reported}, recall {found}/{eligible}; off: {string.Join(" ", bad)}");
    }
}

/// <summary>Away from the print and back, also a class of its own.</summary>
public class RecognitionReturnTests
{
    static RgbaImage A => RecognitionTests.A;

    [Fact]
    public void LostWhenThePathMovesAwayAndFoundAgainOnReturn()
    {
        // Holds still for a second, moves away during the next, waits a second over bare desk, and
        // returns between seconds 3 and 4 to hold again.
        var path = SimFixture.Path((0, [0, 40, 30], [0, 0, 0]), (1, [0, 40, 30], [0, 0, 0]), (2, [90, 40, 30], [90, 0, 0]),
            (3, [90, 40, 30], [90, 0, 0]), (4, [0, 40, 30], [0, 0, 0]), (5, [0, 40, 30], [0, 0, 0]));
        using var desk = SimFixture.Desk(path, ("a", A, Vector2.Zero));
        var registry = SimFixture.Registry(("a", A));
        using var tracker = new ImageTracker(registry);
        var states = new List<bool>();
        SimFixture.Run(desk, tracker, 150, (_, r) => states.Add(r.Targets.Any(t => t.Status == TrackingStatus.Tracked)));
        // found → lost → found, each change once
        var changes = states.Zip(states.Skip(1)).Count(p => p.First != p.Second);
        // At 30 frames a second these are about 0.2 s at the start, 2.8 s while away and 4.8 s
        // after the return, each inside a stretch where the camera rests.
        Assert.True(states[5] && !states[85] && states[145], "found at start, lost away, found on return");
        // A single dropped frame while the print is held would add two changes and make four, so
        // flicker fails here even when the three samples look right.
        Assert.Equal(2, changes);
    }
}
