/*
 * Runs the app with its data folder on a 4 MB memory file system, fills that up and checks what
 * the user, the server and the stored settings are left with. The constructor mounts the file
 * system and Dispose takes it away again. The test saves a setting while there is room, fills the
 * disk, logs in, then frees the space and reads the setting back.
 */
using System.Diagnostics;
using VellumarAR.App;
using VellumarAR.Platform;
using Xunit.Abstractions;

namespace VellumarAR.App.Tests;

/// <summary>The app's data folder on a small file system that fills up, against the demo server.</summary>
public sealed class FullDiskTests : IClassFixture<DemoServerFixture>, IDisposable
{
    readonly DemoServerFixture demo;
    readonly ITestOutputHelper output;
    readonly string mount = Path.Combine(Path.GetTempPath(), "vellumar-full-" + Guid.NewGuid().ToString("N"));
    readonly bool mounted;

    public FullDiskTests(DemoServerFixture demo, ITestOutputHelper output)
    {
        this.demo = demo;
        this.output = output;
        Directory.CreateDirectory(mount);
        // Mounting usually needs special rights. A refusal or a missing tool gives a code other
        // than 0, and the test then only writes a note.
        mounted = Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", mount) == 0;
    }

    public void Dispose()
    {
        // A plain unmount fails while a file is still open there; -l detaches the folder at once
        // and finishes later.
        if (mounted && Run("umount", mount) != 0) Run("umount", "-l", mount);
        try { Directory.Delete(mount, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the tool's exit code, or -1 if it cannot be started or is still running after 10
    /// seconds.
    /// </summary>
    static int Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    static void Fill(string folder)
    {
        using var f = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[64 * 1024];
        // The write that finds no room ends the loop by throwing. The smaller writes below then
        // use up a remainder under 64 KB, flushing each so that it reaches the disk.
        try { while (true) f.Write(block); }
        catch (IOException) { }
        // Whatever a last partial block left.
        try { for (int i = 0; i < 64; i++) { f.Write(block, 0, 512); f.Flush(); } }
        catch (IOException) { }
    }

    [Fact]
    public void AFullDiskIsSaidAsSuchAndTheStoredSettingsStayIntact()
    {
        if (!mounted)
        {
            output.WriteLine("Full-disk case not run: this machine does not let the test mount a small file system");
            return;
        }
        using var app = new AppHarness(new[] { demo.ConfigurationServer }, root: mount);
        StoredSettings.Current.SetString(LoginController.KeyUsername, "prima");
        Assert.True(StoredSettings.Current.Save());
        // Waits for both configurations before filling the disk, so the app starts up with room to
        // write.
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        Fill(mount);

        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(x => x.Login), null);
        app.T.Step();
        var login = LoginController.Instance!;
        login.Email!.Text = "demo@vellumar.example";
        login.Password!.Text = "Vellumar2024!";
        // Asks the app to keep the session, which means writing to the full disk. The login still
        // succeeds, and only the message tells of the failure.
        login.Persistent!.IsOn = true;
        login.Login();
        app.RunUntil(() => login.person.IsLogged, what: "the login");
        var line = app.Find("MessageLine").GetComponentInChildren<Text>(true)!;
        Assert.Equal(LoginController.SessionNotKeptDiskFull, line.Content);

        // The marker list cannot be written: the user is told the disk is full, and so is the server.
        app.RunUntil(() => line.Content == LoadMarkerManager.DiskFull, what: "the full-disk message");
        Assert.True(app.Find("Menu").ActiveInHierarchy);
        app.RunUntil(() => demo.Rows("SELECT message FROM error_reports").Any(r => ((string)r["message"]!).Contains("No space left")),
            what: "the report in the server's store");

        File.Delete(Path.Combine(mount, "filler"));
        // Opens the settings anew from the folder instead of asking Current, which could answer
        // from memory. Getting "prima" back shows that writes on the full disk left the saved file
        // whole.
        var reopened = StoredSettings.Open(AppFolders.PersistentDataPath, null);
        Assert.Equal("prima", reopened.GetString(LoginController.KeyUsername));
    }
}
