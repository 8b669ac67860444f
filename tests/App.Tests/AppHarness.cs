using Microsoft.Data.Sqlite;
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using VellumarAR.Server;
using VellumarAR.TestSupport;

namespace VellumarAR.App.Tests;

/// <summary>The demo server on its own loopback address, without videos.</summary>
public sealed class DemoServerFixture() : DemoServerFixtureBase("vellumar-app-tests-")
{
    public ConfigurationItem ConfigurationServer => new()
    {
        url = Host,
        publickey = Server.Settings.ConfigurationServer.PublicKey,
        secretkey = Server.Settings.ConfigurationServer.SecretKey,
    };

    /// <summary>Changes the server's own store (test set-up only).</summary>
    public void Execute(string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "demo.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rows of a table of the server's own store.</summary>
    public List<Dictionary<string, object?>> Rows(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "demo.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<Dictionary<string, object?>>();
        while (r.Read())
        {
            var row = new Dictionary<string, object?>();
            for (int i = 0; i < r.FieldCount; i++) row[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>
/// The manager scene on a manual clock with its own data folder. Requests are real, so waits step
/// frames while the network works, with a wall-clock bound. Buttons are pressed and fields typed into
/// through synthetic input, as a user would. <see cref="Pointer"/> feeds the input of every frame: keys,
/// text and the mouse go through it (an <c>Input.Feed</c> of a test's own is overwritten by the next frame).
/// </summary>
public sealed class AppHarness : IDisposable
{
    public readonly TestEngine T = new();
    public readonly SyntheticInput Pointer;
    public readonly string Root;
    public readonly RecordingUrlOpener Opener = new();
    readonly bool keepRoot;

    /// <param name="root">A data folder to reuse (a second start of the app); kept on dispose.</param>
    public AppHarness(IEnumerable<ConfigurationItem> servers, Action<Installation>? tune = null, bool build = true, string? root = null)
    {
        keepRoot = root != null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "vellumar-app-" + Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(Root);
        StoredSettings.Current = StoredSettings.Open(AppFolders.PersistentDataPath);
        UrlOpener.Current = Opener;
        Pointer = new SyntheticInput(T) { FrameSeconds = 1.0 / 30 };
        var installation = new Installation { ConfigurationServers = servers.ToList() };
        tune?.Invoke(installation);
        Installation = installation;
        T.Engine.Scenes.Register((int)SceneIndexes.MANAGER, "Manager", _ => ManagerScene.Build(installation));
        if (build) T.Engine.Scenes.Load((int)SceneIndexes.MANAGER);
    }

    public Installation Installation { get; }

    public ConfigurationManager Config => ConfigurationManager.Instance ?? throw new InvalidOperationException("no configuration manager");

    /// <summary>Steps frames (1/30 s each) until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15, string? what = null) => T.StepUntil(done, seconds, what);

    /// <summary>
    /// Presses the button (or any object) named <paramref name="name"/> with the synthetic mouse; fails when
    /// no active object has that name or something else is on top of it, as a user could not press it then.
    /// </summary>
    public void Click(string name) => Click(FindActive(name));

    public void Click(Component c) => Click(c.SceneObject);

    public void Click(SceneObject o)
    {
        if (!Pressable(o, out var at, out var hit))
            throw new InvalidOperationException($"{o.Name} is not pressable: {(hit == null ? "nothing" : hit.Name)} is under the pointer at {at}");
        Pointer.ClickAt(at);
    }

    /// <summary>Whether an active object of that name is on screen with nothing over it (what to wait for before <see cref="Click(string)"/>).</summary>
    public bool CanPress(string name) =>
        T.Engine.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy) is { } o && Pressable(o, out _, out _);

    static bool Pressable(SceneObject o, out System.Numerics.Vector2 at, out SceneObject? hit)
    {
        at = SyntheticInput.Center(o);
        hit = EventSystem.RaycastUI(at)?.SceneObject;
        return hit != null && (hit.Transform.IsChildOf(o.Transform) || o.Transform.IsChildOf(hit.Transform));
    }

    /// <summary>Clicks into the input field named <paramref name="field"/>, types <paramref name="text"/> after what it holds and leaves it.</summary>
    public void TypeInto(string field, string text)
    {
        Click(field);
        Pointer.Key(Key.End);
        Pointer.Type(text);
    }

    SceneObject FindActive(string name) => T.Engine.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
        ?? throw new InvalidOperationException("no active object " + name);

    public int Count(string logged) => T.Lines.Count(l => l.Contains(logged, StringComparison.Ordinal));

    public SceneObject Find(string name) => T.Engine.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException("no object " + name);

    public void Dispose()
    {
        T.Dispose(); // the run context goes with it: folders, settings, screen and input of this test
        if (!keepRoot) try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
