using static VellumarAR.EndToEnd.Tests.Steps;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>The extras as a user reaches them: from the radial menu of a running session, and back.</summary>
public class ExtrasRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public ExtrasRuns(DemoServerFixture server) => this.server = server;

    [Fact]
    public void FindAFishThenSaveAMarkerAndComeBackToTheSession()
    {
        var dir = Path.Combine(server.DataDir, "run-extras");
        var install = server.WriteInstallation(dir);
        var run = AppRun.Start(dir, install, new[]
        {
            Tap("Catalogo Demo"),
            Tap("Illuminazione"),
            // Each marker the session registers is scored off the frame loop; the score's line comes when it is done.
            new[] { WaitFor("Menu"), WaitLog("trackability", timeout: 30) },
            Tap("Menu"),
            new[] { Pause(1) }, // the fan turns open; a tap lands once it rests
            Tap("Pesci"),
            Tap("PesceDaTrovare"),
            new[] { WaitLog("FishHunt: fish found (1 of 3)") },
            Tap("Chiudi"),
            // Choosing folded the fan: open it again for the other entry.
            Tap("Menu"),
            new[] { Pause(1) },
            Tap("Marker"),
            Tap("Salva in galleria"),
            new[] { WaitLog("marker saved to") },
            Tap("Chiudi"),
            new[] { WaitFor("Menu"), Quit() },
        }.SelectMany(x => x));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join("\n", run.Log.TakeLast(30))}\n{run.Output}");
        string[] order = ["Scene Flock (3) loaded", "fish found (1 of 3)", "Scene Flock (3) unloaded", "Scene MarkerCreator (4) loaded", "marker saved to", "Scene MarkerCreator (4) unloaded"];
        var at = order.Select(run.IndexOf).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), "out of order: " + string.Join(", ", order.Zip(at)));
        var saved = Directory.GetFiles(Path.Combine(dir, "Pictures", "Kestrova"), "marker-48x32-*.png");
        Assert.Single(saved);
        Assert.True(new FileInfo(saved[0]).Length > 1000);
        // Every marker the session registered was scored in the log.
        Assert.True(run.Count("trackability") >= 1, "no marker was scored");
        Assert.DoesNotContain(run.AppLog, l => l.Contains(" E ", StringComparison.Ordinal));
    }
}
