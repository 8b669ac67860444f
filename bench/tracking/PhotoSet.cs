/*
 * Renders the photograph set, keeps it on disk and reads its truth back. Ensure compares a stamp
 * file and calls Generate only when the stamp is missing or differs; Generate writes the targets,
 * then the stills from Render along with one truth line each, and ReadTruth parses those lines.
 * Render builds a still in layers: desk, clutter, prints, occluders, then light, blur and noise.
 * Sequences uses the same helpers but yields frames in memory, and needs the target files that
 * Generate wrote. The helpers draw from the Random passed in, so adding or moving a draw changes
 * everything drawn after it.
 */
using System.Text.Json;
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>One print in one still of the photograph set, with what was done to it.</summary>
sealed record PhotoTruth(string Name, Point2f[] Corners, double Coverage, double Visible, double Tilt, string Kind)
{
    public bool Blurred => Kind is "motion" or "defocus";
    /// <summary>
    /// Goes by the area of the whole projected print, including any part outside the frame, and not
    /// by Kind.
    /// </summary>
    public bool Small => Coverage < 0.05;
}

/// <summary>
/// Truth is empty for stills rendered without a print; reports in those can only be false
/// positives.
/// </summary>
sealed record PhotoFrame(string Name, IReadOnlyList<PhotoTruth> Truth);

/// <summary>
/// The real-photograph set: pictures from Debian's wallpaper packages (bench/tracking/install-photos.sh)
/// printed and photographed the way a phone sees a print: perspective to 60°, any roll, 3–50 % of the
/// frame, motion blur and defocus, light change and colour cast, occlusion, partly out of view, other
/// photographs as the desk and as clutter, sensor noise and JPEG. Deterministic for a seed.
/// Layout: DIR/targets/*.jpg, DIR/frames/*.jpg, DIR/truth.jsonl (corners TL, TR, BR, BL of the picture edges).
/// </summary>
static class PhotoSet
{
    public const int Width = 640, Height = 480;
    /// <summary>
    /// Root for sources marked "p:", where the rest names a package folder holding several sizes.
    /// Sources marked "l:" name a single file under the root below.
    /// </summary>
    const string Plasma = "/usr/share/wallpapers";
    const string Lomiri = "/usr/share/backgrounds";

    // Targets: photographs and artwork of every kind a company might upload, the hard ones included
    // (dark, foggy, soft gradient, repeating).
    static readonly (string Name, string Source)[] TargetSources =
    [
        ("bythewater", "p:BytheWater"), ("coldripple", "p:ColdRipple"), ("cups", "p:ColorfulCups"), ("darkesthour", "p:DarkestHour"),
        ("eveningglow", "p:EveningGlow"), ("fallenleaf", "p:FallenLeaf"), ("grey", "p:Grey"), ("onestandsout", "p:OneStandsOut"),
        ("path", "p:Path"), ("volna", "p:Volna"), ("summer", "p:summer_1am"), ("autumn", "p:Autumn"), ("safelanding", "p:SafeLanding"),
        ("kite", "p:Kite"), ("bridge", "l:Bridge_by_Sander_Klootwijk.jpg"), ("kleiber", "l:Kleiber_by_Lukas_Baubkus.jpg"),
        ("fig", "l:Picture_0B_by_freespace.jpg"), ("brushes", "l:Picture_1A_by_freespace.jpg"), ("aitzgorri", "l:aitzgorri_by_Aitzol_Berasategi.jpg"),
        ("stream", "l:life_by_Aitzol_Berasategi.jpg"), ("picos", "l:picosdeeuropa_by_Aitzol_Berasategi.jpg"), ("seeding", "l:seeding_by_Clements_Engelhardt.jpg"),
        ("infinitesea", "l:Infinite-Sea_by_Aury88.jpg"), ("gradient", "l:umang_by_Abhishek_Mudgal.jpg"),
    ];

    // Desks and clutter: never registered.
    static readonly string[] BackgroundSources =
    [
        "l:Dragonfly_by_Bolly.jpg", "l:Wine_by_Jakkub_Mede.jpg", "l:analogpattern_by_Peter_Nerlich.jpg", "l:free_by_Peter_Nerlich.jpg",
        "l:friends_by_Aitzol_Berasategi.jpg", "l:greentock_by_Peter_Nerlich.jpg", "l:sunset_by_Aitzol_Berasategi.jpg",
        "l:Painting-Colors_by__herobrine7gamer.jpg", "p:Canopee", "p:Honeywave", "l:Fossa_by_Jasper_Roks.jpg",
    ];

    /// <summary>
    /// Still i takes entry i modulo 8, so 320 stills give 40 of each kind before the empty ones are
    /// taken off. Reordering the list changes the rendered set.
    /// </summary>
    public static readonly string[] Kinds = ["clean", "motion", "defocus", "tilt", "small", "occluded", "light", "partial"];

    /// <summary>
    /// Climbs five folders from the program's own directory, so the result does not depend on the
    /// current directory.
    /// </summary>
    public static string DefaultDir => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../.data/photos"));

    static string Resolve(string source)
    {
        if (source.StartsWith("l:")) return Path.Combine(Lomiri, source[2..]);
        // Plasma packages ship several sizes: take the smallest with a side of at least 1280 px.
        var dir = Path.Combine(Plasma, source[2..], "contents", "images");
        if (!Directory.Exists(dir)) throw new IOException($"'{dir}' is missing");
        // The size is read from file names such as 1920x1080, taking the longer side; a name that
        // does not parse gets 0 and sorts first.
        var files = Directory.GetFiles(dir).Where(f => !Path.GetFileName(f).StartsWith("screenshot")).Select(f =>
        {
            var parts = Path.GetFileNameWithoutExtension(f).Split('x');
            var side = parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) ? Math.Max(w, h) : 0;
            return (f, side);
        }).OrderBy(p => p.side).ToList();
        // From 1024x768, 1920x1080 and 3840x2160 this picks 1920x1080. If none reaches 1280 the
        // default tuple has a null f and the largest is taken; a folder without pictures makes
        // Last throw.
        return files.FirstOrDefault(p => p.side >= 1280).f ?? files.Last().f;
    }

    /// <summary>
    /// Limits the longer side to maxSide and never enlarges: 3840 px with a limit of 1280 gives a
    /// scale of 1/3, while a smaller picture comes back as read. The caller owns the returned Mat.
    /// </summary>
    static Mat LoadScaled(string source, int maxSide)
    {
        var path = Resolve(source);
        var img = Cv2.ImRead(path, ImreadModes.Color);
        if (img.Empty()) throw new IOException($"cannot read '{path}': run bench/tracking/install-photos.sh");
        var s = (double)maxSide / Math.Max(img.Width, img.Height);
        if (s >= 1) return img;
        var small = new Mat();
        Cv2.Resize(img, small, new Size(0, 0), s, s, InterpolationFlags.Area);
        img.Dispose();
        return small;
    }

    /// <summary>Renders the set into dir unless it is there already for this seed and size.</summary>
    public static string Ensure(string dir, int frames = 320, int seed = 13)
    {
        var stamp = Path.Combine(dir, "set.txt");
        // The whole text must match, so another seed or frame count renders anew. A change to the
        // rendering code is not noticed: raise the version here, or the old pictures are reused.
        var want = $"seed {seed}, frames {frames}, version 1";
        if (File.Exists(stamp) && File.ReadAllText(stamp) == want) return dir;
        Generate(dir, frames, seed);
        // Written last, so a run that breaks off leaves no valid stamp and the next call starts
        // over.
        File.WriteAllText(stamp, want);
        return dir;
    }

    // The committed test fixture: pictures under CC0 / CC-BY only, kept small.
    static readonly (string Name, string Source)[] FixtureTargets =
    [
        ("seeding", "l:seeding_by_Clements_Engelhardt.jpg"), ("aitzgorri", "l:aitzgorri_by_Aitzol_Berasategi.jpg"),
        ("picos", "l:picosdeeuropa_by_Aitzol_Berasategi.jpg"), ("fig", "l:Picture_0B_by_freespace.jpg"),
    ];
    static readonly string[] FixtureBackgrounds = ["l:friends_by_Aitzol_Berasategi.jpg", "l:sunset_by_Aitzol_Berasategi.jpg"];

    /// <summary>A handful of stills for the test suite: one print each, clean, blurred, tilted, small, occluded, dim.</summary>
    public static void GenerateFixture(string dir) =>
        Generate(dir, 8, 29, FixtureTargets, FixtureBackgrounds, 480, ["clean", "motion", "tilt", "small", "occluded", "light", "defocus", "clean"], 80);

    /// <summary>
    /// The full set: quality 0 asks for a random JPEG quality per still and allows zero, one or two
    /// prints in it.
    /// </summary>
    public static void Generate(string dir, int frames, int seed) => Generate(dir, frames, seed, TargetSources, BackgroundSources, 1280, Kinds, 0);

    /// <summary>
    /// quality has two jobs: above 0 it fixes the JPEG quality of the stills and also makes each of
    /// them hold exactly one print, as the fixture needs.
    /// </summary>
    static void Generate(string dir, int frames, int seed, (string Name, string Source)[] targetSources, string[] backgroundSources, int targetSide, string[] kinds, int quality)
    {
        var targetDir = Path.Combine(dir, "targets");
        var frameDir = Path.Combine(dir, "frames");
        // Removes the whole folder with everything in it, the stamp included, so dir must hold
        // nothing but the set.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(targetDir);
        Directory.CreateDirectory(frameDir);
        var targets = new List<(string Name, MipImage Mip)>();
        foreach (var (name, source) in targetSources)
        {
            using var img = LoadScaled(source, targetSide);
            var file = Path.Combine(targetDir, name + ".jpg");
            Cv2.ImWrite(file, img, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92));
            using var back = Cv2.ImRead(file, ImreadModes.Color); // print what the engine registers
            targets.Add((name, new MipImage(back)));
        }
        // Used in two forms: as plain pictures for desks and occluders, and as MipImages for the
        // clutter that is drawn in perspective.
        var backgrounds = backgroundSources.Select(s => LoadScaled(s, 1600)).ToList();
        var clutter = backgrounds.Select(b => new MipImage(b)).ToList();
        using var truth = new StreamWriter(Path.Combine(dir, "truth.jsonl"));
        try
        {
            for (var i = 0; i < frames; i++)
            {
                // Each still has its own generator, so its draws do not depend on how many the
                // earlier stills made. Seed 13 and still 5 give 1300044.
                var rng = new Random(seed * 100003 + i);
                var name = $"f{i:D4}";
                using var frame = Render(rng, i, kinds, quality > 0, targets, backgrounds, clutter, out var truths);
                // The upper bound is exclusive, so the quality is 65 to 91. It is drawn after
                // Render and therefore does not shift the picture's own draws.
                var q = quality > 0 ? quality : rng.Next(65, 92);
                Cv2.ImWrite(Path.Combine(frameDir, name + ".jpg"), frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, q));
                // One JSON object per line. ReadTruth looks the properties up by these names, so
                // rename them in both places. Rounding can move a print over a limit: a coverage
                // of 0.04996 is stored as 0.05 and is no longer Small.
                truth.WriteLine(JsonSerializer.Serialize(new
                {
                    frame = name,
                    targets = truths.Select(t => new { name = t.Name, corners = t.Corners.Select(c => new[] { Math.Round(c.X, 3), Math.Round(c.Y, 3) }), coverage = Math.Round(t.Coverage, 4), visible = Math.Round(t.Visible, 3), tilt = Math.Round(t.Tilt, 1), kind = t.Kind }),
                }));
            }
        }
        finally
        {
            foreach (var t in targets) t.Mip.Dispose();
            foreach (var b in backgrounds) b.Dispose();
            foreach (var c in clutter) c.Dispose();
        }
    }

    /// <summary>One still: a desk, clutter, one or two prints of the kind the index asks for, then the camera's faults.</summary>
    static Mat Render(Random rng, int index, string[] kinds, bool single, List<(string Name, MipImage Mip)> targets, List<Mat> backgrounds, List<MipImage> clutter, out List<PhotoTruth> truths)
    {
        var k = CameraIntrinsics.FromFov(Width, Height, 60);
        var frame = Desk(rng, backgrounds);
        // Clutter: other photographs lying on the desk.
        for (var c = rng.Next(0, 3); c > 0; c--)
        {
            var m = clutter[rng.Next(clutter.Count)];
            // Covers 5 to 25 % of the frame, centred anywhere in it. Clutter is drawn before the
            // prints, so it never hides one, and it gets no truth entry.
            var h = Synthetic.Homography(k, m.Width, m.Height, 0.05 + 0.2 * rng.NextDouble(), rng.Next(Width), rng.Next(Height), rng.NextDouble() * 360, rng.NextDouble() * 50, rng.NextDouble() * 180, Width, Height);
            PlanarRenderer.Composite(frame, m, h);
        }
        truths = [];
        var kind = kinds[index % kinds.Length];
        // Every 13th still has no print, which tests for false positives, and every 5th has two.
        // The empty rule is tested first: still 64 fits both and stays empty.
        var count = single ? 1 : index % 13 == 12 ? 0 : index % 5 == 4 ? 2 : 1;
        // Shuffles the indices and takes the first ones, so two prints in a still are different
        // targets. Scoring matches by name and could not tell two copies apart.
        var picked = Enumerable.Range(0, targets.Count).OrderBy(_ => rng.Next()).Take(count).ToList();
        for (var j = 0; j < picked.Count; j++)
        {
            var (name, mip) = targets[picked[j]];
            // Drawn evenly on a logarithmic scale, so small prints come up as often as large ones
            // in proportion: between 0.06 and 0.5 a middle draw gives about 0.17, not 0.28. Two
            // prints stop at 0.2 each to leave room for both.
            var cover = kind == "small" ? 0.03 + 0.02 * rng.NextDouble() : Math.Exp(Math.Log(0.06) + rng.NextDouble() * (Math.Log(count == 2 ? 0.2 : 0.5) - Math.Log(0.06)));
            var tilt = kind == "tilt" ? 45 + 15 * rng.NextDouble() : 35 * rng.NextDouble();
            double cx, cy;
            // Side of a square with the same area, used as the print's rough size: a cover of 0.10
            // gives about 175 px.
            var side = Math.Sqrt(cover * Width * Height);
            if (kind == "partial")
            {
                // Centre near an edge so that a good part of the print is out of view.
                var edge = rng.Next(4);
                // The centre lies 15 to 35 % of the side from the edge, 26 to 61 px for a side of
                // 175, which is less than half the print.
                var off = side * (0.15 + 0.2 * rng.NextDouble());
                // Edges 0 and 1 fix x, edges 2 and 3 fix y; the other coordinate comes from the
                // middle 40 % of the frame.
                cx = edge switch { 0 => off, 1 => Width - off, _ => Width * (0.3 + 0.4 * rng.NextDouble()) };
                cy = edge switch { 2 => off, 3 => Height - off, _ => Height * (0.3 + 0.4 * rng.NextDouble()) };
            }
            else
            {
                // Each print gets its own vertical strip, which keeps two prints apart. A margin
                // of 0.6 sides holds the centre away from the strip's borders, and the cap at half
                // the strip keeps the random range from going negative. Two prints with a side of
                // 248 px have 149 px margins in a 320 px strip, leaving about 22 px to move.
                var slotW = (double)Width / picked.Count;
                var mx = Math.Min(slotW / 2, side * 0.6); var my = Math.Min(Height / 2.0, side * 0.6);
                cx = slotW * j + mx + (slotW - 2 * mx) * rng.NextDouble();
                cy = my + (Height - 2 * my) * rng.NextDouble();
            }
            var hom = Synthetic.Homography(k, mip.Width, mip.Height, cover, cx, cy, rng.NextDouble() * 360, tilt, rng.NextDouble() * 180, Width, Height);
            PlanarRenderer.Composite(frame, mip, hom);
            var corners = Geometry.Corners(hom, mip.Width, mip.Height);
            // The recorded coverage is measured from the drawn corners, not copied from the cover
            // that was asked for.
            var area = Math.Abs(PlanarRenderer.SignedArea(corners));
            // Visible accounts just for the frame's borders; what Occlude puts over the print
            // afterwards is not taken off.
            truths.Add(new PhotoTruth(name, corners, area / (Width * Height), PlanarRenderer.VisibleFraction(corners, Width, Height), tilt, kind));
            if (kind == "occluded") Occlude(rng, frame, corners, backgrounds);
        }
        // From here on the steps act on the whole picture, as a camera would, so they must follow
        // the last print. They leave the corners where they are, and the truth stays valid.
        Light(rng, frame, kind == "light");
        if (kind == "motion")
        {
            // A streak of 6 to 16 px in a random direction, centred in the kernel so that the blur
            // does not shift the picture. With 10 the kernel is 21 px wide and a level streak runs
            // from 5 to 15.
            var len = rng.Next(6, 17);
            using var kernel = new Mat(len * 2 + 1, len * 2 + 1, MatType.CV_32FC1, Scalar.All(0));
            var a = rng.NextDouble() * Math.PI;
            Cv2.Line(kernel, new Point(len - len / 2.0 * Math.Cos(a), len - len / 2.0 * Math.Sin(a)), new Point(len + len / 2.0 * Math.Cos(a), len + len / 2.0 * Math.Sin(a)), Scalar.All(1), 1, LineTypes.AntiAlias);
            // Scales the weights to a sum of 1, so that the blur keeps the brightness.
            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / Cv2.Sum(kernel).Val0);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        else if (kind == "defocus")
        {
            // A filled disc with a radius of 2 to 4 px, so the kernel is 5 to 9 px wide; it is
            // normalised like the one for motion.
            var r = rng.Next(2, 5);
            using var kernel = new Mat(2 * r + 1, 2 * r + 1, MatType.CV_32FC1, Scalar.All(0));
            Cv2.Circle(kernel, new Point(r, r), r, Scalar.All(1), -1, LineTypes.AntiAlias);
            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / Cv2.Sum(kernel).Val0);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        else Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.5 + 0.3 * rng.NextDouble());
        // Added after the blur, which would otherwise smooth the noise away.
        Noise(rng, frame, 1.5 + 3 * rng.NextDouble());
        return frame;
    }

    /// <summary>
    /// Short sequences of one print filling 10–30 % of the frame, moving a little, for every target of the
    /// set: how many frames until it is first found. Rendered in memory from the set's own target files.
    /// </summary>
    public static IEnumerable<(string Target, List<(Mat Frame, PhotoTruth Truth)> Frames)> Sequences(string dir, int frames, int seed)
    {
        // As an iterator this runs nothing until the caller enumerates. The desks stay loaded
        // between targets and are released when the enumeration ends or is abandoned through its
        // Dispose.
        var k = CameraIntrinsics.FromFov(Width, Height, 60);
        var backgrounds = BackgroundSources.Select(s => LoadScaled(s, 1600)).ToList();
        try
        {
            var i = 0;
            foreach (var file in Directory.GetFiles(Path.Combine(dir, "targets")).Order(StringComparer.Ordinal))
            {
                var rng = new Random(seed * 7919 + i++);
                using var img = Cv2.ImRead(file, ImreadModes.Color);
                using var mip = new MipImage(img);
                var cover = 0.10 + 0.2 * rng.NextDouble();
                double cx = Width * (0.35 + 0.3 * rng.NextDouble()), cy = Height * (0.35 + 0.3 * rng.NextDouble());
                double roll = rng.NextDouble() * 360, tilt = 40 * rng.NextDouble(), axis = rng.NextDouble() * 180;
                // Kept so that each frame can rebuild the very same desk from a new generator;
                // only the print, the light and the noise change within a sequence.
                var deskSeed = rng.Next();
                var list = new List<(Mat, PhotoTruth)>();
                for (var f = 0; f < frames; f++)
                {
                    var frame = Desk(new Random(deskSeed), backgrounds);
                    // Moves 2.5 px right, 1.5 px down and 0.4° round per frame, so the tenth frame
                    // is 22.5 px, 13.5 px and 3.6° from the first.
                    var h = Synthetic.Homography(k, mip.Width, mip.Height, cover, cx + 2.5 * f, cy + 1.5 * f, roll + 0.4 * f, tilt, axis, Width, Height);
                    PlanarRenderer.Composite(frame, mip, h);
                    Light(rng, frame, false);
                    Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.6);
                    Noise(rng, frame, 2.5);
                    var corners = Geometry.Corners(h, mip.Width, mip.Height);
                    list.Add((frame, new PhotoTruth(Path.GetFileNameWithoutExtension(file), corners, Math.Abs(PlanarRenderer.SignedArea(corners)) / (Width * Height), 1, tilt, "sequence")));
                }
                // The caller takes over the frames and must dispose them; the finally block below
                // releases just the desks.
                yield return (Path.GetFileNameWithoutExtension(file), list);
            }
        }
        finally
        {
            foreach (var b in backgrounds) b.Dispose();
        }
    }

    static Mat Desk(Random rng, List<Mat> backgrounds)
    {
        var bg = backgrounds[rng.Next(backgrounds.Count)];
        var zoom = 1 + 1.5 * rng.NextDouble();
        // The smallest scale that still fills the frame, times the zoom. A 1600x1000 picture needs
        // 0.48, and zoom 2 makes that 0.96, so a crop of about 667x500 is stretched over the whole
        // frame.
        var s = Math.Max((double)Width / bg.Width, (double)Height / bg.Height) * zoom;
        var cw = Width / s; var ch = Height / s;
        var x = rng.NextDouble() * (bg.Width - cw); var y = rng.NextDouble() * (bg.Height - ch);
        // Rounding the corner down and the size up keeps the crop inside: with a width of 666.7 in
        // 1600 the corner stays below 933.3, and 933 + 667 is 1600.
        using var crop = new Mat(bg, new Rect((int)x, (int)y, (int)Math.Ceiling(cw), (int)Math.Ceiling(ch)));
        var frame = new Mat();
        Cv2.Resize(crop, frame, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        if (rng.NextDouble() < 0.5) Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.5 + 1.5 * rng.NextDouble());
        return frame;
    }

    /// <summary>A hand or an object over 15–40 % of the print: an ellipse of another photograph or of skin.</summary>
    static void Occlude(Random rng, Mat frame, Point2f[] corners, List<Mat> backgrounds)
    {
        var cx = corners.Average(c => c.X); var cy = corners.Average(c => c.Y);
        var size = Math.Sqrt(Math.Abs(PlanarRenderer.SignedArea(corners)));
        var edge = rng.Next(4);
        // Centres the ellipse 60 % of the way from the middle of the print to one corner: middle
        // 200 and corner 300 give 260.
        var px = corners[edge].X * 0.6f + cx * 0.4f; var py = corners[edge].Y * 0.6f + cy * 0.4f;
        using var mask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
        // Full axis lengths, 0.35 to 0.6 and 0.6 to 1.0 of the print's side. The ellipse thus has
        // 16 to 47 % of the print's area, though part of it may lie beside the print.
        var axes = new Size2f((float)(size * (0.35 + 0.25 * rng.NextDouble())), (float)(size * (0.6 + 0.4 * rng.NextDouble())));
        Cv2.Ellipse(mask, new RotatedRect(new Point2f(px, py), axes, (float)(rng.NextDouble() * 180)), Scalar.All(255), -1, LineTypes.AntiAlias);
        using var cover = new Mat(frame.Size(), frame.Type());
        // Channels are in OpenCV's order of blue, green, red.
        if (rng.NextDouble() < 0.5) cover.SetTo(new Scalar(90 + rng.Next(40), 130 + rng.Next(40), 180 + rng.Next(50)));
        else
        {
            var bg = backgrounds[rng.Next(backgrounds.Count)];
            // Needs a picture larger than the frame in both directions, since a negative range
            // makes Next throw. LoadScaled does not enlarge, so check the size of a new background
            // source.
            using var crop = new Mat(bg, new Rect(rng.Next(bg.Width - Width), rng.Next(bg.Height - Height), Width, Height));
            crop.CopyTo(cover);
        }
        cover.CopyTo(frame, mask);
    }

    /// <summary>Gain, a light gradient and a colour cast; strong when asked.</summary>
    static void Light(Random rng, Mat frame, bool strong)
    {
        // Strong light is either dim, 0.4 to 0.65, or bright, 1.3 to 1.6, and never near normal;
        // otherwise the gain stays within 0.85 to 1.15.
        var gain = strong ? (rng.NextDouble() < 0.5 ? 0.4 + 0.25 * rng.NextDouble() : 1.3 + 0.3 * rng.NextDouble()) : 0.85 + 0.3 * rng.NextDouble();
        var cast = strong ? 0.2 : 0.06;
        var b = gain * (1 + cast * (rng.NextDouble() * 2 - 1)); var g = gain * (1 + cast * (rng.NextDouble() * 2 - 1)); var r = gain * (1 + cast * (rng.NextDouble() * 2 - 1));
        using var f = new Mat();
        // Works in floating point so that values above 255 survive until both factors are applied;
        // the conversion back at the end clips them once.
        frame.ConvertTo(f, MatType.CV_32FC3);
        // A gradient of light across the frame.
        var slope = (strong ? 0.5 : 0.2) * (rng.NextDouble() * 2 - 1);
        using var ramp = new Mat(Height, Width, MatType.CV_32FC1);
        var a = rng.NextDouble() * Math.PI * 2;
        var row = new float[Width * Height];
        // The factor is 1 at the centre and changes linearly along direction a. A slope of 0.5
        // with a = 0 gives 0.75 at the left edge and nearly 1.25 at the right.
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                row[y * Width + x] = (float)(1 + slope * (((x - Width / 2.0) * Math.Cos(a) + (y - Height / 2.0) * Math.Sin(a)) / Width));
        // One block copy is enough because a newly allocated Mat has no gaps between its rows.
        System.Runtime.InteropServices.Marshal.Copy(row, 0, ramp.Data, row.Length);
        using var ramp3 = new Mat();
        // Multiply wants the same number of channels on both sides, so the ramp is repeated for
        // all three colours.
        Cv2.Merge([ramp, ramp, ramp], ramp3);
        Cv2.Multiply(f, ramp3, f);
        Cv2.Multiply(f, new Scalar(b, g, r), f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    static void Noise(Random rng, Mat frame, double sigma)
    {
        // Signed, because half of the noise is negative and an 8-bit Mat would cut it off at zero.
        using var n = new Mat(frame.Size(), MatType.CV_16SC3);
        Cv2.Randn(n, Scalar.All(0), Scalar.All(sigma));
        using var noisy = new Mat();
        // The inputs differ in depth, so the output type has to be given; the sum is clipped to 0
        // to 255.
        Cv2.Add(frame, n, noisy, null, MatType.CV_8UC3.Value);
        noisy.CopyTo(frame);
    }

    /// <summary>
    /// Returns the stills in the order they were rendered. A missing property throws, so a damaged
    /// truth file stops the run rather than lowering the score.
    /// </summary>
    public static List<PhotoFrame> ReadTruth(string dir)
    {
        var list = new List<PhotoFrame>();
        foreach (var line in File.ReadLines(Path.Combine(dir, "truth.jsonl")))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // ToArray and ToList read everything while doc is still open; a lazy query would reach
            // into a disposed document.
            var truths = root.GetProperty("targets").EnumerateArray().Select(t => new PhotoTruth(
                t.GetProperty("name").GetString()!,
                t.GetProperty("corners").EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray(),
                t.GetProperty("coverage").GetDouble(), t.GetProperty("visible").GetDouble(), t.GetProperty("tilt").GetDouble(),
                t.GetProperty("kind").GetString()!)).ToList();
            list.Add(new PhotoFrame(root.GetProperty("frame").GetString()!, truths));
        }
        return list;
    }
}
