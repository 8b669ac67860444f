/*
 * Checks with OpenCV that the generated marker pictures suit a feature tracker. Each picture is
 * made in memory, its ORB features are found, and a turned and shrunken copy is matched against
 * its own original and against the other markers. No server or file is involved.
 */
using OpenCvSharp;
using VellumarAR.Server.Seed;

namespace VellumarAR.Server.Tests;

/// <summary>The generated markers must be easy for a feature tracker: many keypoints, and unlike each other.</summary>
public sealed class MarkerImageTests
{
    /// <summary>
    /// The position in this list is also passed to MarkerArt, so changing the order changes the
    /// pictures.
    /// </summary>
    static readonly string[] Names = ["affresco", "mosaico", "vetrata", "arazzo", "astrolabio", "poltrona"];

    /// <summary>
    /// ORB is asked for at most 1500 keypoints, which leaves room above the 1000 the test wants.
    /// The caller disposes the descriptors.
    /// </summary>
    static (KeyPoint[] Points, Mat Descriptors) Features(Mat image)
    {
        using var orb = ORB.Create(1500);
        using var grey = new Mat();
        Cv2.CvtColor(image, grey, ColorConversionCodes.BGR2GRAY);
        var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var points, descriptors);
        return (points, descriptors);
    }

    /// <summary>
    /// Counts a match only if the best candidate is clearly nearer than the second: distances 30
    /// and 50 count (30 &lt; 35), 40 and 50 do not.
    /// </summary>
    static int GoodMatches(Mat a, Mat b)
    {
        using var matcher = new BFMatcher(NormTypes.Hamming);
        return matcher.KnnMatch(a, b, 2).Count(m => m.Length == 2 && m[0].Distance < 0.7 * m[1].Distance);
    }

    [Fact]
    public void Each_marker_has_many_keypoints_spread_over_the_image_and_matches_itself_far_better_than_the_others()
    {
        var images = Names.Select((n, i) => Cv2.ImDecode(MarkerArt.MarkerPng(n, 1, i), ImreadModes.Color)).ToList();
        try
        {
            var features = images.Select(Features).ToList();
            for (var i = 0; i < images.Count; i++)
            {
                Assert.True(features[i].Points.Length > 1000, $"{Names[i]}: {features[i].Points.Length} keypoints");
                // Keypoints in every quadrant, not clustered on the title.
                var w = images[i].Width / 2f; var h = images[i].Height / 2f;
                // Each point becomes a pair of left or right and upper or lower, so four distinct
                // pairs mean four quadrants.
                Assert.Equal(4, features[i].Points.Select(p => (p.Pt.X < w, p.Pt.Y < h)).Distinct().Count());

                // The same marker seen smaller and turned still matches strongly.
                using var rot = Cv2.GetRotationMatrix2D(new Point2f(images[i].Width / 2f, images[i].Height / 2f), 15, 0.6);
                using var seen = new Mat();
                // Turned by 15 degrees and scaled to 0.6, on a canvas of the same size with the
                // rest white.
                Cv2.WarpAffine(images[i], seen, rot, images[i].Size(), borderMode: BorderTypes.Constant, borderValue: Scalar.White);
                var (_, seenDesc) = Features(seen);
                using (seenDesc)
                {
                    var self = GoodMatches(seenDesc, features[i].Descriptors);
                    for (var j = 0; j < images.Count; j++)
                    {
                        if (j == i) continue;
                        var other = GoodMatches(seenDesc, features[j].Descriptors);
                        // The floor of 10 keeps the test strict when the others hardly match: with
                        // 0 foreign matches the marker still needs more than 50 of its own.
                        Assert.True(self > 5 * Math.Max(other, 10), $"{Names[i]} vs {Names[j]}: {self} own matches, {other} with the other");
                    }
                }
            }
            foreach (var (_, d) in features) d.Dispose();
        }
        finally
        {
            foreach (var m in images) m.Dispose();
        }
    }
}
