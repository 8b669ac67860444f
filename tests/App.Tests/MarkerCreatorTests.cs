/*
 * Checks the generator of printable marker pictures, first as a bare component and then through
 * its panel. The nested Scene puts a MarkerCreator and a MarkerDisplay on a test engine; tests
 * call GenerateMap and compare the map's cells with the texture's pixels and the plane's scale.
 * The second class builds the whole scene in a harness and works the panel: generating, scoring
 * and saving. Scores and saves complete in the background, so those tests keep stepping frames
 * until the result shows or 20 seconds have passed.
 */
using System.Numerics;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. Both classes here belong to it, so
/// static settings such as MarkerQuality.Current and MarkerGallery.Saver are not changed under a
/// running neighbour.
/// </summary>
[Collection("engine")]
public class MarkerCreatorTests
{
    sealed class Scene : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly MarkerCreator Creator;
        public readonly MarkerDisplay Display;

        public Scene(int width, int height, float percentage = 0.5f, bool threshold = true, bool withDisplay = true)
        {
            var plane = Primitives.CreatePlane("MarkerPlane");
            Display = plane.AddComponent<MarkerDisplay>(d => d.textureRenderer = plane.GetComponent<MeshRenderer>());
            // The Display field keeps its reference to the destroyed component, so a test without
            // a display must not go through Texture or Greys.
            if (!withDisplay) SceneObject.Destroy(plane);
            Creator = new SceneObject("Creator").AddComponent<MarkerCreator>(c =>
            {
                c.mapWidth = width; c.mapHeight = height; c.percentage = percentage; c.isThreshould = threshold;
            });
            // After this frame the creator has corrected its sides: the first test reads 1 x 1
            // before it calls GenerateMap.
            T.Step();
        }

        public Texture2D Texture => Display.Texture!;
        /// <summary>
        /// A pixel takes four bytes, so i * 4 is its red one: pixel 5 starts at byte 20. Red alone
        /// is enough because the three colour channels are equal, as the 300 by 200 test checks.
        /// </summary>
        public byte[] Greys => Enumerable.Range(0, Texture.Width * Texture.Height).Select(i => Texture.Pixels[i * 4]).ToArray();
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void SidesOfZeroOrLessBecomeOneAndMakeASinglePixel()
    {
        using var s = new Scene(0, -3);
        Assert.Equal((1, 1), (s.Creator.mapWidth, s.Creator.mapHeight));
        s.Creator.GenerateMap();
        Assert.Equal((1, 1), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(Vector3.One, s.Display.Transform.LocalScale);
    }

    /// <summary>
    /// The map is indexed [x, y] with the width first, and the plane takes the width on X and the
    /// height on Z while Y stays 1. A cell of 0.5 gives 127.5, which MathF.Round takes to the even
    /// neighbour, 128.
    /// </summary>
    [Fact]
    public void A300By200MapSetsEveryPixelFromItsCellAndScalesThePlane()
    {
        using var s = new Scene(300, 200, threshold: false);
        s.Creator.GenerateMap();
        var map = s.Creator.LastMap!;
        Assert.Equal((300, 200), (map.GetLength(0), map.GetLength(1)));
        Assert.Equal((300, 200), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(new Vector3(300, 1, 200), s.Display.Transform.LocalScale);
        Assert.Same(s.Texture, s.Display.textureRenderer!.SharedMaterial!.MainTexture);
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 300; x++)
            {
                var p = s.Texture.GetPixel(x, y);
                byte v = (byte)MathF.Round(map[x, y] * 255);
                Assert.True(p == new Rgba32(v, v, v, 255), $"pixel ({x},{y}) is {p}, cell {map[x, y]}");
            }
    }

    /// <summary>
    /// Cells run from 0 to 1, so a threshold of 0 turns the whole map white and one above 1 turns
    /// it black. With the threshold off, percentage has no such effect and the greys remain.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "white")]
    [InlineData(1.01f, true, "black")]
    [InlineData(3f, true, "black")]
    [InlineData(0.5f, true, "both")]
    [InlineData(0.5f, false, "grey")]
    public void TheThresholdDecidesBetweenBlackAndWhite(float percentage, bool threshold, string expected)
    {
        using var s = new Scene(120, 80, percentage, threshold);
        s.Creator.GenerateMap();
        var greys = s.Greys;
        switch (expected)
        {
            case "white": Assert.All(greys, g => Assert.Equal(255, g)); break;
            case "black": Assert.All(greys, g => Assert.Equal(0, g)); break;
            case "both":
                Assert.All(greys, g => Assert.True(g is 0 or 255));
                // Of the 120 * 80 = 9600 pixels, between 3840 and 5760 must be white.
                Assert.InRange(greys.Count(g => g == 255) / (double)greys.Length, 0.4, 0.6);
                break;
            default:
                Assert.True(greys.Count(g => g is > 0 and < 255) > greys.Length * 0.9);
                // The greys must also use nearly the full range; a flat, dull map would pass the
                // check before this one.
                Assert.True(greys.Min() < 20 && greys.Max() > 235, $"{greys.Min()}..{greys.Max()}");
                break;
        }
    }

    [Fact]
    public void WithoutADisplayTheMapIsDroppedWithTheLoggedError()
    {
        using var s = new Scene(10, 10, withDisplay: false);
        s.Creator.GenerateMap();
        Assert.Contains("Display non settato", s.T.Errors);
        Assert.Null(s.Creator.LastMap);
    }

    /// <summary>
    /// 100,000 squared is ten billion cells, more than an int can count and about 40 GB as floats.
    /// The refusal therefore has to come from the sides alone, before the map is made.
    /// </summary>
    [Fact]
    public void AMapTooLargeForATextureIsRefusedBeforeAnythingIsAllocated()
    {
        using var s = new Scene(100_000, 100_000);
        s.Creator.GenerateMap();
        Assert.Contains(s.T.Errors, e => e.Contains("100000x100000", StringComparison.Ordinal));
        Assert.Null(s.Display.Texture);
    }

    /// <summary>
    /// The sizes in these tests fit the smallest whole factor that brings the longer side to at
    /// least 1024: 1024 / 3 is 341.3, so 342. The pixels read are the last of cell (0,0), the first
    /// of the untouched cell (1,0) and the last of cell (2,1); any blending would show at these
    /// edges.
    /// </summary>
    [Fact]
    public void ThePrintedPictureKeepsEachCellAsASharpSquare()
    {
        using var t = new TestEngine();
        var map = new Texture2D(3, 2);
        map.SetPixel(0, 0, new Rgba32(255, 255, 255));
        map.SetPixel(2, 1, new Rgba32(10, 10, 10));
        var print = MarkerCreatorPanel.PrintImage(map);
        Assert.Equal((1026, 684), (print.Width, print.Height)); // 342 px per cell
        Assert.Equal(new Rgba32(255, 255, 255), print.GetPixel(341, 341));
        Assert.Equal(new Rgba32(0, 0, 0, 0), print.GetPixel(342, 0));
        Assert.Equal(new Rgba32(10, 10, 10), print.GetPixel(1025, 683));
    }
}

[Collection("engine")]
public class MarkerCreatorSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one saves into its own folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "vellumar-marker-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test whose save fails may never create the folder; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed here.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives a fixed answer so that the shown text can be compared exactly, and remembers the size
    /// it was handed. The panel shows the second list, the Italian one.
    /// </summary>
    sealed class FixedScorer : IMarkerQualityScorer
    {
        public (int w, int h)? Seen;
        public MarkerQualityReport Score(int width, int height, byte[] rgba)
        {
            Seen = (width, height);
            return new MarkerQualityReport(37, ["too repetitive"], ["motivo troppo ripetitivo"]);
        }
    }

    static string TextOf(string name) => SceneObject.Find(name)!.GetComponent<Text>()!.Content;

    [Fact]
    public void GenerateShowsTheScoreOfThePrintAndSaveWritesItIntoTheAlbumWithoutOverwriting()
    {
        var scorer = new FixedScorer();
        using var h = new ExtrasHarness();
        MarkerQuality.Current = scorer;
        MarkerGallery.AlbumFolder = Path.Combine(root, "Pictures", "Kestrova");
        MarkerCreatorPanel? panel = null;
        h.Load(4, _ => panel = MarkerCreatorScene.Build(4, null));
        h.Step(2);
        // The scene starts with a 48 × 32 map; its score comes from a worker.
        for (var until = DateTime.UtcNow.AddSeconds(20); panel!.Report == null && DateTime.UtcNow < until;) { h.Step(); Thread.Sleep(2); }
        Assert.Equal("Tracciabilità: 37/100", TextOf("ScoreText"));
        Assert.Equal("motivo troppo ripetitivo", TextOf("Reasons"));
        // The scorer sees the print, not the small map: 48 * 22 by 32 * 22.
        Assert.Equal((1056, 704), scorer.Seen);

        panel!.WidthField!.Text = "40";
        panel.HeightField!.Text = "30";
        panel.Generate();
        Assert.Equal((40, 30), (panel.Creator!.mapWidth, panel.Creator.mapHeight));
        Assert.Equal(new Vector3(40, 1, 30), SceneObject.Find("MarkerPlane")!.Transform.LocalScale);

        var paths = new List<string>();
        for (int n = 0; n < 2; n++)
        {
            panel.Save();
            // LastSavedPath still holds the first path when the second save starts, so the loop
            // waits for one not yet in the list.
            for (var until = DateTime.UtcNow.AddSeconds(20); (panel.LastSavedPath == null || paths.Contains(panel.LastSavedPath)) && DateTime.UtcNow < until;) { h.Step(); Thread.Sleep(2); }
            paths.Add(panel.LastSavedPath!);
        }
        Assert.Equal(2, paths.Distinct().Count());
        foreach (var path in paths)
        {
            Assert.Equal(Path.Combine(root, "Pictures", "Kestrova"), Path.GetDirectoryName(path));
            Assert.True(Texture2D.TryLoadImage(File.ReadAllBytes(path), out var png, out _));
            // The saved picture follows the new map: 40 * 26 by 30 * 26.
            Assert.Equal((1040, 780), (png!.Width, png.Height));
        }
        Assert.Equal("Marker salvato nell'album Kestrova", panel.Message!.Content);
        Assert.Empty(h.T.Errors);
    }

    [Fact]
    public void ABadSizeOrAFailedSaveSaysSoAndKeepsTheMap()
    {
        using var h = new ExtrasHarness();
        MarkerGallery.AlbumFolder = Path.Combine(root, "Pictures", "Kestrova");
        MarkerCreatorPanel? panel = null;
        h.Load(4, _ => panel = MarkerCreatorScene.Build(4, null));
        h.Step(2);
        Assert.Equal("Tracciabilità non disponibile", TextOf("ScoreText"));
        // Kept so that Assert.Same can show that the refused size did not replace the map with a
        // new one.
        var map = panel!.Creator!.LastMap;

        panel.WidthField!.Text = "0";
        panel.Generate();
        Assert.Same(map, panel.Creator.LastMap);
        Assert.Equal($"Larghezza e altezza vanno da 1 a {MarkerCreatorScene.MaxSide}", panel.Message!.Content);

        // This saver stands for a folder that cannot be written. The failure must reach the user
        // as a message, and the button must work again for another try.
        MarkerGallery.Saver = (_, _) => throw new UnauthorizedAccessException("read-only");
        panel.Save();
        for (var until = DateTime.UtcNow.AddSeconds(20); panel.Message!.Content != "Impossibile salvare il marker. Riprova." && DateTime.UtcNow < until;) { h.Step(); Thread.Sleep(2); }
        Assert.Equal("Impossibile salvare il marker. Riprova.", panel.Message!.Content);
        Assert.True(panel.SaveButton!.Interactable);
    }
}
