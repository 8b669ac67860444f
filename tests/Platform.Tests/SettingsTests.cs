/*
 * Exercises StoredSettings against a real temporary folder: values must survive a reopen,
 * protected ones must not appear in clear on disk, and damage must cost as little as possible.
 * Most tests start from Saved(), which writes one set of four values, then alter the files and
 * open the folder again, since a new StoredSettings has to read what was really stored. Log lines
 * naming the folder gather in a list the tests search. The last tests pass an ISecretStore to
 * Open, so that the key can live outside the folder.
 */
using System.Runtime.Versioning;
using System.Text;

namespace VellumarAR.Platform.Tests;

/// <summary>
/// The tests set and read Unix file modes, which .NET does not support on Windows.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SettingsTests : IDisposable
{
    readonly TestRun run = new();
    /// <summary>
    /// The random part gives each test instance its own folder, which also makes the path usable as
    /// a filter on log lines.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vellumar-settings-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();
    string SettingsPath => Path.Combine(dir, StoredSettings.DefaultFileName);

    public SettingsTests()
    {
        Directory.CreateDirectory(dir);
        // The event is static, so the handler must be in place before a test opens a store and has
        // to come off again in Dispose.
        Log.LineWritten += Capture;
    }

    public void Dispose()
    {
        // Unsubscribing comes first: a static event would otherwise keep this instance alive and
        // go on adding lines to it.
        Log.LineWritten -= Capture;
        run.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    void Capture(LogLevel level, string text)
    {
        // Lines from other work in the same process lack this test's folder name and are dropped.
        // The lock keeps adds from several threads from corrupting the list.
        if (text.Contains(dir, StringComparison.Ordinal)) lock (lines) lines.Add(text);
    }

    const string Token = "tok-SECRET-4711";

    /// <summary>
    /// Writes an integer, two texts and a protected text, and returns the store that saved them, so
    /// callers can ask it for the key file's path. "Niccolò" brings a non-ASCII letter into the
    /// round trip.
    /// </summary>
    StoredSettings Saved()
    {
        var s = StoredSettings.Open(dir);
        s.SetInt("firststart", 1);
        s.SetString("email", "utente@esempio.it");
        s.SetString("username", "Niccolò");
        s.SetProtectedString("session", Token);
        Assert.True(s.Save());
        return s;
    }

    [Fact]
    public void ValuesSurviveReopeningAndProtectedOneIsNotInTheFile()
    {
        Saved();
        var s = StoredSettings.Open(dir);
        Assert.Equal(1, s.GetInt("firststart"));
        Assert.Equal("utente@esempio.it", s.GetString("email"));
        Assert.Equal("Niccolò", s.GetString("username"));
        Assert.Equal(Token, s.GetProtectedString("session"));
        Assert.True(s.IsProtected("session"));
        // Loading must not count as a change, or an untouched store would look as if it needed
        // saving.
        Assert.False(s.IsDirty);

        var onDisk = File.ReadAllText(SettingsPath);
        Assert.Contains("utente@esempio.it", onDisk);
        Assert.DoesNotContain("SECRET", onDisk);
        // Plain Base64 of the token would hide it from a text search without protecting it, so
        // that form is ruled out too.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Token)), onDisk);
        // Latin-1 maps each byte to one character, so the search works even if the key file is not
        // valid text.
        Assert.DoesNotContain(Token, File.ReadAllText(s.KeyFilePath!, Encoding.Latin1));

        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(s.KeyFilePath!));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(SettingsPath));
        // No temporary file may remain next to the settings after a successful save.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void TypesDeletesAndDefaults()
    {
        var s = Saved();
        Assert.Equal(0, s.GetInt("email"));                // a text is not an integer
        // Asking for the wrong type yields the caller's fallback rather than a converted value:
        // the stored 1 does not come back as "1".
        Assert.Equal("x", s.GetString("firststart", "x"));
        Assert.Equal(-1, s.GetInt("missing", -1));
        Assert.True(s.HasKey("session"));

        s.DeleteKey("session");
        // Protecting a name that held plain text replaces that value, and GetString reads the
        // protected one as well.
        s.SetProtectedString("email", "now sealed");
        Assert.True(s.Save());
        var r = StoredSettings.Open(dir);
        Assert.False(r.HasKey("session"));
        Assert.Equal("now sealed", r.GetString("email"));

        r.DeleteAll();
        Assert.True(r.Save());
        // A third store does the check, because r itself would report the key gone even if the
        // deletion had not reached the disk.
        Assert.False(StoredSettings.Open(dir).HasKey("firststart"));
    }

    /// <summary>
    /// In order: no JSON, an empty file, a list where an object belongs, a text where an integer
    /// belongs, JSON cut off before its last two braces, and control characters.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "not json at all",
        "",
        "{\"format\":1,\"values\":[1,2]}",
        "{\"format\":1,\"values\":{\"firststart\":{\"int\":\"one\"}}}",
        "{\"format\":1,\"values\":{\"email\":{\"text\":\"a\"}",
        "\u0000\u0001\u00ff garbage",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedSettingsFileGivesDefaultsAndIsKeptAside(string content)
    {
        File.WriteAllText(SettingsPath, content);
        var s = StoredSettings.Open(dir);
        Assert.False(s.HasKey("firststart"));
        Assert.False(s.HasKey("email"));
        // The unreadable content must survive in the ".bad" copy, even when it is empty, so
        // nothing is lost by starting from defaults.
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        Assert.Contains(lines, l => l.Contains("damaged") && l.Contains(".bad"));

        // A damaged file must not block later use: the same store can save, and the result opens
        // normally.
        s.SetInt("firststart", 2);
        Assert.True(s.Save());
        Assert.Equal(2, StoredSettings.Open(dir).GetInt("firststart"));
    }

    [Theory]
    [InlineData("short")]      // damaged key file
    [InlineData(null)]         // key file gone
    public void LostKeyDropsOnlyProtectedValues(string? keyContent)
    {
        var keyPath = Saved().KeyFilePath!;
        // Null stands for a missing key file; any other value overwrites it with content that is
        // no valid key.
        if (keyContent is null) File.Delete(keyPath); else File.WriteAllText(keyPath, keyContent);

        var s = StoredSettings.Open(dir);
        Assert.False(s.HasKey("session"));
        Assert.Equal("utente@esempio.it", s.GetString("email"));
        // The log has to name the key file, so a user can tell why the session vanished, but must
        // never contain the token.
        Assert.Contains(lines, l => l.Contains(keyPath));
        Assert.DoesNotContain(lines, l => l.Contains(Token));
        // A key file that was deleted leaves nothing to set aside, so the copy is expected just
        // for the damaged case.
        if (keyContent is not null) Assert.True(File.Exists(keyPath + ".bad"));

        s.SetProtectedString("session", "fresh");
        Assert.True(s.Save());
        Assert.Equal("fresh", StoredSettings.Open(dir).GetProtectedString("session"));
    }

    [Fact]
    public void TamperedOrMovedSealedValueDoesNotOpen()
    {
        Saved();
        var text = File.ReadAllText(SettingsPath);
        // Move the sealed session value under another name: the name is bound into the seal.
        text = text.Replace("\"session\"", "\"stolen\"");
        File.WriteAllText(SettingsPath, text);
        var s = StoredSettings.Open(dir);
        Assert.False(s.HasKey("stolen"));
        // One value that fails to open must not take the readable ones with it.
        Assert.Equal(1, s.GetInt("firststart"));
        Assert.Contains(lines, l => l.Contains("cannot be decrypted"));
    }

    [Fact]
    public void KeyFileReadableByOthersIsTightened()
    {
        var keyPath = Saved().KeyFilePath!;
        // Widens the mode to read access for group and others; opening the store and reading the
        // value must still work and bring it back to owner only.
        File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Token, StoredSettings.Open(dir).GetProtectedString("session"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
    }

    [Fact]
    public void MemoryOnlyStoreNeedsNoFile()
    {
        var s = new StoredSettings();
        s.SetProtectedString("session", "x");
        // Save reports success although there is no path to write to, so callers need no special
        // case for a store without a file.
        Assert.True(s.Save());
        Assert.Equal("x", s.GetString("session"));
        Assert.Null(s.FilePath);
    }

    /// <summary>A secret store in memory, standing in for the desktop's: the real one needs a session bus.</summary>
    sealed class MemorySecrets(bool accepts = true) : ISecretStore
    {
        public readonly Dictionary<string, string> Values = new();
        public string Name => "the test's secret store";
        public string? Lookup(string id) => Values.TryGetValue(id, out var v) ? v : null;
        public bool Store(string id, string secret)
        {
            // A refusal keeps nothing, so a later Lookup still returns null.
            if (!accepts) return false;
            Values[id] = secret;
            return true;
        }
    }

    [Fact]
    public void WithASecretStoreTheKeyIsNotInTheFolderAndAnOldKeyFileMovesThere()
    {
        var old = Saved(); // a key file, as before the store existed
        Assert.True(File.Exists(old.KeyFilePath));
        var secrets = new MemorySecrets();
        // Opening with a store has to carry the existing key over. A fresh key would leave the
        // session value written by Saved() unreadable.
        var moved = StoredSettings.Open(dir, secrets);
        Assert.Equal(Token, moved.GetProtectedString("session"));
        Assert.False(File.Exists(moved.KeyFilePath));
        Assert.Single(secrets.Values);

        // The key file is gone by now, so this reopen can get the key from the secret store alone.
        var again = StoredSettings.Open(dir, secrets);
        Assert.Equal(Token, again.GetProtectedString("session"));
        Assert.Equal("the test's secret store", again.KeyPlace);
        // Whoever copies the folder alone cannot open the token.
        Assert.Equal("", StoredSettings.Open(dir, new MemorySecrets()).GetProtectedString("session"));
        Assert.DoesNotContain(Token, string.Concat(Directory.GetFiles(dir).Select(File.ReadAllText)));
    }

    [Fact]
    public void AStoreThatRefusesLeavesTheKeyFileAndSaysSo()
    {
        // With a refusing store the key must fall back to a file; otherwise the token could not be
        // read after a restart.
        var s = StoredSettings.Open(dir, new MemorySecrets(accepts: false));
        s.SetProtectedString("session", Token);
        Assert.True(s.Save());
        Assert.True(File.Exists(s.KeyFilePath));
        Assert.Contains(lines, l => l.Contains("no secret store on this desktop"));
        // Opening without any store proves that the key file alone is enough to read the token.
        Assert.Equal(Token, StoredSettings.Open(dir, null).GetProtectedString("session"));
    }
}
