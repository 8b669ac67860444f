using System.Numerics;
using System.Text.Json;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>
/// The manager scene with the "Museo Demo" application selected (not logged in, so the marker catalogue
/// stays idle), its application server address pointed at a loopback file server that answers
/// "api/contenuti" with a crafted list, and image targets made by hand as the AR engine makes them.
/// </summary>
public sealed class ContentKit : IDisposable
{
    public readonly AppHarness App;
    public readonly DownloadTestServer Files;
    public readonly RecordingLikes Likes;

    /// <param name="recordEngagement">False keeps the real like and statistics managers answering the listeners.</param>
    public ContentKit(DemoServerFixture server, DownloadTestServer files, Action<Installation>? tune = null, bool recordEngagement = true)
    {
        Files = files;
        App = new AppHarness(new[] { server.ConfigurationServer }, tune);
        App.T.Engine.FrameStarting += () => UrlOpener.BeginFrame(App.T.Engine.FrameCount);
        App.RunUntil(() => App.Config.Configurations.Count == 2, what: "the applications");
        App.Config.ChangeApplication(App.Config.Configurations.FindIndex(c => c.Nome == "Museo Demo"), null);
        App.T.Step();
        ServerUrl = Config.Url;
        Config.Url = files.BaseUrl + "/";
        // Logged in, as during an AR session (the login panel would cover the view); the marker list is
        // empty, so the targets are the ones the tests make.
        files.Serve("/api/marker", """{"Markers":[]}""");
        LoginController.Instance!.person.IsLogged = true;
        App.RunUntil(() => LoadMarkerManager.Instance is { initialized: true } m && m.sendRequest is { IsDone: true }, what: "the empty marker list");
        App.T.Steps(3);
        if (recordEngagement)
        {
            // The recorder answers the contents' listeners in place of the real managers.
            SceneObject.Destroy(StatisticsManager.Instance!);
            SceneObject.Destroy(LikeManager.Instance!);
            App.T.Step();
        }
        Likes = App.T.Engine.BuildBatch(() => new SceneObject("Likes").AddComponent<RecordingLikes>());
        // The HUD's menu button follows the session; the catalogue's own step is watched on a plain object.
        Menu = new SceneObject("ContentMenu");
        Contents.Menu = Menu;
        Menu.SetActive(false);
    }

    public readonly SceneObject Menu;
    /// <summary>The demo server's application address, before the kit points the application at the file server.</summary>
    public readonly string ServerUrl;

    public ConfigurationData Config => App.Config.configuration ?? throw new InvalidOperationException("no application selected");
    public LoadContentManager Contents => LoadContentManager.Instance ?? throw new InvalidOperationException("no content catalogue");
    public VideoManager Videos => SceneObject.FindObjectOfType<VideoManager>(true)!;
    public LinkToUrl Links => LinkToUrl.Instance!;
    public Transform Camera => App.Find("ARCamera").Transform;

    /// <summary>A target as the image-target builder leaves it: handler, database name, under the AR camera.</summary>
    public SceneObject Target(string name, string database = "MuseoDemo", Vector3? position = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        ImageTargetBehaviour.Attach(o, name, 20, 20);
        o.AddComponent<TrackingHandler>(h => h.StatusFilter = StatusFilter.TrackedOrExtended);
        o.AddComponent<DatabaseNameModel>(d => d.DatabaseName = database);
        o.Transform.SetParent(Camera, true);
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o;
    }

    /// <summary>Facing the AR camera (which looks along +Z) at a distance, picture upright.</summary>
    public SceneObject FacingTarget(string name, float distance = 80, float x = 0) =>
        Target(name, position: new Vector3(x, 0, distance), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));

    public static void Found(SceneObject target) => target.GetComponent<ImageTargetBehaviour>()!.ReportStatus(TargetStatus.Tracked);
    public static void Lost(SceneObject target) => target.GetComponent<ImageTargetBehaviour>()!.ReportStatus(TargetStatus.NoPose);

    public static ResponseObject Item(int id, string marker, string tipo, string content, string lingua = "it", bool chroma = false, string versioning = "1", string database = "MuseoDemo") =>
        new() { Id = id, Database = database, Marker = marker, Lingua = lingua, Content = content, Tipo = tipo, IsChromakey = chroma, Versioning = versioning };

    /// <summary>Serves the list, runs the catalogue and waits for its completion (or for the request to end).</summary>
    public void Load(params ResponseObject[] items)
    {
        Serve(items);
        Run();
    }

    public void Serve(params ResponseObject[] items) =>
        Files.Serve("/api/contenuti", JsonSerializer.Serialize(new { Contents = items }, new JsonSerializerOptions { IncludeFields = true }));

    public void Run()
    {
        Contents.GetContents();
        App.RunUntil(() => Contents.sendRequest is { IsDone: true }, what: "the content list");
        App.T.Step();
    }

    /// <summary>A PNG picture of the given size and colour, served at <paramref name="path"/>.</summary>
    public string Picture(string path, int width, int height, Rgba32 color)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        return Files.Serve(path, t.EncodeToPNG());
    }

    public void WaitPictures(int count) =>
        App.RunUntil(() => Contents.TexturesToApply.Count >= count, what: count + " pictures");

    public static int Found(TrackingHandler h) => h.OnTargetFound?.ListenerCount ?? 0;
    public static int LostCount(TrackingHandler h) => h.OnTargetLost?.ListenerCount ?? 0;

    /// <summary>Steps one frame with the pointer (as the desktop's mouse) down or up at a screen point.</summary>
    public void Pointer(Vector2 screen, bool down)
    {
        App.Pointer.Hold(screen, down, 1.0 / 60);
    }

    public Vector2 OnScreen(Vector3 world)
    {
        var p = VellumarAR.Platform.Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        App.Dispose();
        HeadlessVideoBackend.Reset();
    }
}

/// <summary>Stands in for the like and statistics managers (tested on their own): records what the contents ask of them.</summary>
public sealed class RecordingLikes : Component, ILikeButton, IViewCounter
{
    public readonly List<(bool Active, int Id)> Calls = new();
    public readonly List<int> Views = new();
    public readonly List<(bool Start, int Id)> Timers = new();
    public void ButtonActive(bool active, int id) => Calls.Add((active, id));
    public void Sending(int id) => Views.Add(id);
    public void StartTime(int id) => Timers.Add((true, id));
    public void StopTime(int id) => Timers.Add((false, id));
    public void ResumeTime(int id) => Timers.Add((true, id));
    public bool Shows(int id) => Calls.Count > 0 && Calls[^1] == (true, id);
}
