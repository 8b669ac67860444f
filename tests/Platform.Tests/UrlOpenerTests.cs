/*
 * Checks which addresses the URL openers accept, how repeats within a frame are dropped, and how
 * an external program is launched. Filtering and repeat tests use a recording opener, mostly with
 * a frame counter supplied by the test, and read its Opened list. Launcher tests run XdgUrlOpener
 * against a script or program path, whose outcome can arrive after the call returns, so they poll
 * for up to ten seconds.
 */
using System.Runtime.Versioning;

namespace VellumarAR.Platform.Tests;

public sealed class UrlOpenerTests : IDisposable
{
    readonly TestRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Refusal goes beyond the scheme. A leading dash could be read by a launcher as an option,
    /// even behind a space as in " -x", and an https address without a host or with a line break
    /// inside is turned down too. A refused address must both return false and leave Opened
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///home/user/.ssh/id_rsa")]
    [InlineData("-x")]
    [InlineData("--help https://example.com")]
    [InlineData(" -x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/a")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData("relative/path.pdf")]
    [InlineData("/etc/passwd")]
    [InlineData("https://")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void RefusesAnythingButWebAndMailAddresses(string? url)
    {
        var opener = new RecordingUrlOpener(() => 1);
        Assert.False(opener.TryOpen(url!));
        Assert.Empty(opener.Opened);
    }

    /// <summary>
    /// What gets opened is the normalized address: outer spaces are trimmed, a bare host gains its
    /// slash, and the inner space of "a b" becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/doc.pdf", "https://example.com/doc.pdf")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("mailto:info@example.com", "mailto:info@example.com")]
    [InlineData("  https://example.com/x?q=a b  ", "https://example.com/x?q=a%20b")]
    public void OpensWebAndMailAddresses(string url, string opened)
    {
        var opener = new RecordingUrlOpener(() => 1);
        Assert.True(opener.TryOpen(url));
        Assert.Equal([opened], opener.Opened);
    }

    [Fact]
    public void OpensAnAddressOncePerFrame()
    {
        long frame = 10;
        var opener = new RecordingUrlOpener(() => frame);
        opener.Open("https://example.com/doc.pdf");
        opener.Open("https://example.com/doc.pdf");   // the second listener of the same touch
        opener.Open("https://example.com/other");
        // Repeats are judged per address and per frame. In frame 10 the second doc.pdf is dropped
        // but other passes; in frame 11 doc.pdf is allowed again, so four calls leave three
        // entries.
        frame++;
        opener.Open("https://example.com/doc.pdf");
        Assert.Equal(["https://example.com/doc.pdf", "https://example.com/other", "https://example.com/doc.pdf"], opener.Opened);
    }

    [Fact]
    public void HostFrameCounterDrivesTheDefaultOpener()
    {
        var opener = new RecordingUrlOpener();
        // No counter is given to this opener, so the static NewFrame call is what separates the
        // two openings of the same address.
        UrlOpener.NewFrame();
        Assert.True(opener.TryOpen("https://example.com/host-frame"));
        UrlOpener.NewFrame();
        Assert.True(opener.TryOpen("https://example.com/host-frame"));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void DesktopOpenerPassesOneArgumentWithoutAShell()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "fake-open");
            var outFile = Path.Combine(dir, "args");
            // The script writes its argument count, then each argument on its own line. It writes
            // to a temporary name and renames at the end, so the polling loop cannot find a
            // half-written file.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{outFile}.tmp' && mv '{outFile}.tmp' '{outFile}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            // A shell would split this at the semicolon and ampersand and run the touch commands.
            // Passed as one plain argument it arrives whole, with a count of 1, in its escaped
            // AbsoluteUri form.
            var url = "https://example.com/a;touch${IFS}pwned?q=$(touch pwned)&x=1";
            var opener = new XdgUrlOpener(script, () => 1);
            Assert.True(opener.TryOpen(url));

            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(outFile) && DateTime.UtcNow < deadline) Thread.Sleep(10);
            var lines = File.ReadAllLines(outFile);
            Assert.Equal("1", lines[0]);
            Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
            // A relative touch would create its file in the working directory, so that is checked
            // besides the script's folder.
            Assert.False(File.Exists("pwned"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void MissingLauncherIsALogLineNotACrash()
    {
        var opener = new XdgUrlOpener("/nonexistent/launcher", () => 1);
        Assert.False(opener.TryOpen("https://example.com"));
    }

    [Theory]
    [InlineData("/bin/false", "exited with status 1")]
    [InlineData("/nonexistent/opener", "")]
    public void AnOpenerThatCannotOpenTheAddressIsReportedToTheRun(string program, string reason)
    {
        var failed = new List<(string Address, string Reason)>();
        // The handler may run on another thread than the polling loop, so both take the lock
        // around the list.
        void OnFailed(string a, string r) { lock (failed) failed.Add((a, r)); }
        UrlOpener.Failed += OnFailed;
        try
        {
            var opener = new XdgUrlOpener(program, () => 1);
            opener.Open("https://example.com/pagina");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline) { lock (failed) if (failed.Count > 0) break; Thread.Sleep(10); }
            lock (failed)
            {
                var (address, why) = Assert.Single(failed);
                Assert.Equal("https://example.com/pagina", address);
                Assert.Contains(reason, why);
            }
        }
        finally { UrlOpener.Failed -= OnFailed; }
    }
}
