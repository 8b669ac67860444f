/*
 * Runs the program with an installation that names a second, local web server, and checks that it
 * still gets as far as the demo server's applications. InitializeAsync builds that server on a
 * loopback address and starts it. xUnit awaits this before the test body, so portalHost is settled
 * when the installation is written. DisposeAsync shuts the server down afterwards.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using static VellumarAR.EndToEnd.Tests.Steps;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>The program against a first configuration server that answers a captive portal's page.</summary>
public class HostileServerRuns : IClassFixture<DemoServerFixture>, IAsyncLifetime
{
    readonly DemoServerFixture server;
    WebApplication? portal;
    string portalHost = "";

    public HostileServerRuns(DemoServerFixture server) => this.server = server;

    public async Task InitializeAsync()
    {
        for (int attempt = 0; ; attempt++)
        {
            // The port is fixed at 5000, the one the demo server uses too, so the address has to
            // differ instead. Upper bounds of Next are exclusive: the last number runs from 1 to
            // 253.
            portalHost = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            var b = WebApplication.CreateSlimBuilder();
            b.WebHost.UseUrls($"http://{portalHost}:5000");
            b.Logging.ClearProviders();
            portal = b.Build();
            portal.Run(ctx => ctx.Response.WriteAsync("<html><body>Accedi alla rete Wi-Fi dell'albergo</body></html>"));
            // A taken address surfaces as an IOException from StartAsync. Attempts 0 to 4 then
            // dispose the server and draw a new address; a sixth failure reaches xUnit.
            try { await portal.StartAsync(); return; }
            catch (IOException) when (attempt < 5) { await portal.DisposeAsync(); }
        }
    }

    public async Task DisposeAsync()
    {
        if (portal != null) await portal.DisposeAsync();
    }

    [Fact]
    public void APortalPageFromTheFirstServerLeadsOnToTheSecondServersApplications()
    {
        var dir = Path.Combine(server.DataDir, "run-portal");
        var install = server.WriteInstallation(dir, (portalHost, "k", "s"));
        var run = AppRun.Start(dir, install, new[]
        {
            Tap("Museo Demo"),
            new[] { WaitFor("LoginBack"), Quit() },
        }.SelectMany(x => x));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join("\n", run.Log.TakeLast(30))}\n{run.Output}");
        // One call to each address shows that the unreadable page is neither asked for again nor
        // taken as the final answer.
        Assert.Equal(1, run.Count($"Chiamando: http://{portalHost}:5000/api/configuration..."));
        Assert.Equal(1, run.Count($"Chiamando: http://{server.Host}:5000/api/configuration..."));
        Assert.True(run.Logged("could not be read"), string.Join("\n", run.Log.TakeLast(20)));
        Assert.False(run.Logged("Controlla la tua connessione internet"));
    }
}
