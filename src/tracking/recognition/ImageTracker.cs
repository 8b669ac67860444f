using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>One target's state in one frame. Corners TL, TR, BR, BL of the picture edges, in frame pixels.</summary>
public sealed record TargetObservation(int TargetId, string Name, TrackingStatus Status, Point2f[] Corners, TargetPose? Pose);

/// <summary>Per-frame figures: what ran and how long it took.</summary>
public readonly record struct FrameStats(long Frame, double TotalMs, double TrackMs, bool DetectionRan, double DetectMs, int Keypoints, int Candidates, int Tracked);

public sealed record TrackingResult(long FrameIndex, double FrameTime, IReadOnlyList<TargetObservation> Targets, FrameStats Stats);

public enum DetectionMode
{
    /// <summary>Detection runs inside Process on a schedule: deterministic, one core.</summary>
    Inline,
    /// <summary>Detection runs on a worker thread on the newest frame; Process never waits for it.</summary>
    Background,
}

public sealed record TrackerOptions
{
    public DetectionMode Mode { get; init; } = DetectionMode.Inline;
    /// <summary>Inline mode: while anything is tracked, look for new pictures every this many frames.</summary>
    public int DetectInterval { get; init; } = 4;
    /// <summary>Frames a lost picture is held as Extended before it is NotFound.</summary>
    public int ExtendedFrames { get; init; } = 8;
    public SmoothingSettings Smoothing { get; init; } = SmoothingSettings.Default;
    /// <summary>A detection that disagrees with its track by more than this (px) re-anchors the track.</summary>
    public double ReanchorError { get; init; } = 3.0;
    /// <summary>Most pictures tracked at once.</summary>
    public int MaxTracked { get; init; } = 24;
}

/// <summary>
/// The per-frame pipeline: follow known pictures with optical flow, look for new ones with the recogniser
/// (inline on a schedule or on a worker), verify tracks against detections, smooth, and compute poses.
/// Process is called from one thread.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    readonly TargetRegistry registry;
    readonly TrackerOptions options;
    readonly Recognizer recognizer;
    readonly Dictionary<int, PlanarTrack> tracks = [];
    long lastDetection = long.MinValue;
    int detections;
    double lastTime = double.NaN;
    // Background detection: one job at a time, on its own thread.
    Task<(List<Detection> Found, PyramidFrame Frame, RecognizerStats Stats, double Ms)>? job;

    public ImageTracker(TargetRegistry registry, TrackerOptions? options = null, IFeatureExtractor? extractor = null)
    {
        this.registry = registry;
        this.options = options ?? new TrackerOptions();
        recognizer = new Recognizer(extractor);
    }

    public TrackerOptions Options => options;

    public TrackingResult Process(CameraFrame frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var snapshot = registry.Current;
        var pyramid = new PyramidFrame(frame.Grey, frame.Index);
        try
        {
            // Pictures that were removed, deactivated or never made it into the index are dropped.
            foreach (var id in tracks.Keys.ToList())
                if (!snapshot.Targets.TryGetValue(id, out var t) || !t.Active || t.State != TargetState.Ready) DropTrack(id);

            foreach (var track in tracks.Values) track.Step(pyramid);
            var trackMs = clock.Elapsed.TotalMilliseconds;

            var detectMs = 0.0;
            var ran = false;
            RecognizerStats rs = default;
            if (options.Mode == DetectionMode.Inline)
            {
                var holding = tracks.Values.Any(t => t.Missed == 0);
                if (!holding || frame.Index - lastDetection >= options.DetectInterval)
                {
                    lastDetection = frame.Index;
                    var found = recognizer.Detect(pyramid.Grey, snapshot.Index, id => Features(snapshot, id), SkipSet());
                    Merge(found, pyramid, pyramid);
                    ran = true;
                    rs = recognizer.LastStats;
                    detectMs = clock.Elapsed.TotalMilliseconds - trackMs;
                }
            }
            else
            {
                if (job is { IsCompleted: true })
                {
                    var (found, detFrame, jobStats, ms) = job.Result;
                    job = null;
                    Merge(found, detFrame, pyramid);
                    detFrame.Release();
                    ran = true; rs = jobStats; detectMs = ms;
                }
                if (job == null)
                {
                    var shared = pyramid.Acquire();
                    var skip = SkipSet();
                    job = Task.Factory.StartNew(() =>
                    {
                        var t0 = System.Diagnostics.Stopwatch.StartNew();
                        try
                        {
                            var found = recognizer.Detect(shared.Grey, snapshot.Index, id => Features(snapshot, id), skip);
                            return (found, shared, recognizer.LastStats, t0.Elapsed.TotalMilliseconds);
                        }
                        catch (Exception e)
                        {
                            TrackingLog.Error($"detection failed: {e.Message}");
                            TrackingLog.Debug(e.ToString());
                            return (new List<Detection>(), shared, default(RecognizerStats), t0.Elapsed.TotalMilliseconds);
                        }
                    }, TaskCreationOptions.LongRunning);
                }
            }

            foreach (var (id, track) in tracks.ToList())
                if (track.Missed > options.ExtendedFrames) DropTrack(id);

            var dt = double.IsNaN(lastTime) ? 0 : frame.Time - lastTime;
            lastTime = frame.Time;
            var observations = new List<TargetObservation>();
            foreach (var track in tracks.Values.OrderBy(t => t.TargetId))
            {
                var target = snapshot.Targets[track.TargetId];
                var corners = track.Smooth(dt);
                var pose = PoseEstimator.FromCorners(corners, frame.Intrinsics, target.PrintedWidth, target.PrintedHeight);
                observations.Add(new TargetObservation(track.TargetId, target.Name, track.Status, corners, pose));
            }
            var stats = new FrameStats(frame.Index, clock.Elapsed.TotalMilliseconds, trackMs, ran, detectMs, rs.Keypoints, rs.Candidates,
                observations.Count(o => o.Status == TrackingStatus.Tracked));
            return new TrackingResult(frame.Index, frame.Time, observations, stats);
        }
        finally
        {
            pyramid.Release();
        }
    }

    /// <summary>
    /// Pictures held well by their tracks are left out of most detections, so the recogniser's effort goes
    /// to pictures not yet found; every few rounds they are included again to verify the tracks.
    /// </summary>
    HashSet<int>? SkipSet()
    {
        const int verifyEvery = 3;
        if (detections++ % verifyEvery == 0) return null;
        var skip = tracks.Values.Where(t => t.Missed == 0 && t.Status == TrackingStatus.Tracked).Select(t => t.TargetId).ToHashSet();
        return skip.Count == 0 ? null : skip;
    }

    static TargetFeatures? Features(TargetRegistry.IndexSnapshot snapshot, int id) =>
        snapshot.Targets.TryGetValue(id, out var t) && t.Active && t.State == TargetState.Ready ? t.Features : null;

    /// <summary>Folds detections made on <paramref name="detected"/> into the tracks, which are now at <paramref name="current"/>.</summary>
    void Merge(List<Detection> found, PyramidFrame detected, PyramidFrame current)
    {
        foreach (var d in found)
        {
            var snapshotTarget = registry.Current.Targets.GetValueOrDefault(d.TargetId);
            if (snapshotTarget?.Features == null || !snapshotTarget.Active) continue;
            if (tracks.TryGetValue(d.TargetId, out var track) && track.Missed == 0)
            {
                var then = track.HomographyAt(detected.Index);
                if (then == null) continue;
                var error = Geometry.MaxCornerError(Geometry.Corners(then, track.Features.Width, track.Features.Height),
                    Geometry.Corners(d.Homography, track.Features.Width, track.Features.Height));
                if (error <= options.ReanchorError) continue;
                // Drifted: take the detection's anchor, keep the current pose as the search start.
                if (track.Anchor(detected, d.Homography, fresh: false) && detected != current) track.Step(current);
                continue;
            }
            if (track == null)
            {
                if (tracks.Count >= options.MaxTracked) continue;
                track = new PlanarTrack(d.TargetId, snapshotTarget.Features, options.Smoothing);
                tracks[d.TargetId] = track;
            }
            if (!track.Anchor(detected, d.Homography, fresh: track.FoundAtFrame < 0 || track.Missed > 0))
            {
                DropTrack(d.TargetId);
                continue;
            }
            if (detected != current && !track.Step(current)) DropTrack(d.TargetId);
        }
    }

    void DropTrack(int id)
    {
        if (tracks.Remove(id, out var t)) t.Dispose();
    }

    /// <summary>Forgets every track (the camera changed, or a reset).</summary>
    public void Reset()
    {
        foreach (var id in tracks.Keys.ToList()) DropTrack(id);
        lastDetection = long.MinValue;
        lastTime = double.NaN;
    }

    public void Dispose()
    {
        if (job != null)
        {
            try { job.Wait(); job.Result.Frame.Release(); } catch (AggregateException) { }
            job = null;
        }
        Reset();
        recognizer.Dispose();
    }
}
