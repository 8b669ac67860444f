using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace VellumarAR.Platform;

/// <summary>
/// The stored key/value settings: integers and texts, written to one JSON file on <see cref="Save"/>
/// (temp file, flushed to disk, renamed over the old one, so a crash leaves the old or the new file).
/// Protected texts (the session token) are sealed with AES-GCM under a random per-user key kept in a
/// key file beside the settings (mode 0600). A damaged settings or key file is kept aside as ".bad"
/// and the store starts from defaults; values are never logged.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The app's store; the host binds it to the persistent data folder. Memory only until then.</summary>
    public static StoredSettings Current { get => RunContext.Current.Settings; set => RunContext.Current.Settings = value ?? new(); }

    public const string DefaultFileName = "settings.json";
    const int keySize = 32, nonceSize = 12, tagSize = 16;
    const int formatVersion = 1;

    enum Kind { Int, Text, Protected }
    readonly record struct Entry(Kind Kind, int Int, string Text);

    readonly object gate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    byte[]? key;
    bool dirty;

    /// <summary>A store that lives in memory only (headless runs, tests).</summary>
    public StoredSettings() { }

    readonly ISecretStore? secrets;

    /// <summary>
    /// A store bound to <paramref name="filePath"/>; reads it now if it exists. The sealing key lives in
    /// <paramref name="secrets"/> when one answers, since a key file beside the sealed values opens them for
    /// whoever can read the folder; otherwise in the 0600 key file, which the log says.
    /// </summary>
    public StoredSettings(string filePath, ISecretStore? secrets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        KeyFilePath = Path.ChangeExtension(FilePath, ".key");
        this.secrets = secrets;
        lock (gate)
        {
            Load();
            // Asked now, at start-up: the secret store answers through a child process, which must
            // never hold a frame (a login saving its token would wait for it).
            if (secrets != null)
            {
                try { LoadKey(create: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"StoredSettings: no sealing key yet: {e.Message}");
                    Log.Debug(e.ToString());
                }
            }
        }
    }

    /// <summary>The store in <paramref name="folder"/> (default: the persistent data folder), with the desktop's secret store when there is one.</summary>
    public static StoredSettings Open(string? folder = null) => Open(folder, SecretToolStore.TryCreate());

    public static StoredSettings Open(string? folder, ISecretStore? secrets) =>
        new(Path.Combine(folder ?? AppFolders.PersistentDataPath, DefaultFileName), secrets);

    /// <summary>Where the sealing key is kept: the secret store's name, or the key file's path.</summary>
    public string KeyPlace { get; private set; } = "";

    string SecretId => "key:" + FilePath;

    public string? FilePath { get; }
    public string? KeyFilePath { get; }
    public bool IsDirty { get { lock (gate) return dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, ""));

    /// <summary>A text, plain or protected.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind != Kind.Int ? e.Text : defaultValue;
    }

    public void SetString(string key, string? value) => Put(key, new Entry(Kind.Text, 0, value ?? ""));

    /// <summary>Same as <see cref="GetString"/>: protection is about the file, not about who may read.</summary>
    public string GetProtectedString(string key, string defaultValue = "") => GetString(key, defaultValue);

    /// <summary>A text that is stored encrypted.</summary>
    public void SetProtectedString(string key, string? value) => Put(key, new Entry(Kind.Protected, 0, value ?? ""));

    public bool IsProtected(string key)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Protected;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) { if (values.Remove(key)) dirty = true; }
    }

    public void DeleteAll()
    {
        lock (gate) { if (values.Count > 0) { values.Clear(); dirty = true; } }
    }

    void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { values[key] = e; dirty = true; }
    }

    public bool SaveIfDirty() => !IsDirty || Save();

    /// <summary>Writes the file. False (with a log line) when it cannot be written; the values stay in memory.</summary>
    /// <summary>Why the last <see cref="Save"/> failed; null after one that worked.</summary>
    public string? LastSaveError { get; private set; }

    public bool Save()
    {
        if (FilePath is null) { lock (gate) dirty = false; return true; }
        lock (gate)
        {
            string tmp = FilePath + ".tmp";
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                WriteDurably(tmp, bytes);
                File.Move(tmp, FilePath, overwrite: true);
                dirty = false;
                LastSaveError = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Error($"StoredSettings: cannot save {FilePath}: {e.Message}");
                LastSaveError = e.Message;
                try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
                return false;
            }
        }
    }

    // ---- file ----

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", formatVersion);
            w.WriteStartObject("values");
            foreach (var (k, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Text: w.WriteString("text", e.Text); break;
                    case Kind.Protected: w.WriteString("sealed", Seal(k, e.Text)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"StoredSettings: cannot read {FilePath}: {e.Message}; using defaults");
            return;
        }

        var sealedValues = new List<(string Key, string Sealed)>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("no \"values\" object");
            foreach (var p in list.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var n))
                    values[p.Name] = new Entry(Kind.Int, n, "");
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                    values[p.Name] = new Entry(Kind.Text, 0, t.GetString()!);
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("sealed", out var s) && s.ValueKind == JsonValueKind.String)
                    sealedValues.Add((p.Name, s.GetString()!));
                else
                    throw new InvalidDataException($"entry \"{p.Name}\" has no int, text or sealed value");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            values.Clear();
            var bad = FilePath + ".bad";
            Log.Error($"StoredSettings: {FilePath} is damaged ({e.Message}); kept as {bad}, using defaults");
            MoveAside(FilePath!, bad);
            return;
        }

        if (sealedValues.Count == 0) return;
        if (!LoadKey(create: false))
        {
            Log.Warning($"StoredSettings: no readable key file {KeyFilePath}; {sealedValues.Count} protected value(s) dropped");
            dirty = true;
            return;
        }
        foreach (var (k, s) in sealedValues)
        {
            if (TryUnseal(k, s, out var text)) values[k] = new Entry(Kind.Protected, 0, text);
            else
            {
                Log.Warning($"StoredSettings: protected value \"{k}\" in {FilePath} cannot be decrypted; dropped");
                dirty = true;
            }
        }
    }

    // ---- protection ----

    string Seal(string name, string text)
    {
        LoadKey(create: true);
        var plain = Encoding.UTF8.GetBytes(text);
        var blob = new byte[nonceSize + tagSize + plain.Length];
        var nonce = blob.AsSpan(0, nonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key!, tagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(nonceSize + tagSize), blob.AsSpan(nonceSize, tagSize), Associated(name));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(blob);
    }

    bool TryUnseal(string name, string sealedText, out string text)
    {
        text = "";
        byte[] blob;
        try { blob = Convert.FromBase64String(sealedText); }
        catch (FormatException) { return false; }
        if (blob.Length < nonceSize + tagSize) return false;
        var plain = new byte[blob.Length - nonceSize - tagSize];
        try
        {
            using var aes = new AesGcm(key!, tagSize);
            aes.Decrypt(blob.AsSpan(0, nonceSize), blob.AsSpan(nonceSize + tagSize), blob.AsSpan(nonceSize, tagSize), plain, Associated(name));
        }
        catch (CryptographicException) { return false; }
        text = Encoding.UTF8.GetString(plain);
        return true;
    }

    // The entry's name is bound into the seal, so a sealed value copied under another key does not open.
    static byte[] Associated(string name) => Encoding.UTF8.GetBytes("vellumar-settings/" + name);

    /// <summary>Reads the key file, or (with <paramref name="create"/>) makes a new one. False when none is usable.</summary>
    bool LoadKey(bool create)
    {
        if (key is not null) return true;
        if (secrets != null && LoadKeyFromStore(create)) return true;
        return LoadKeyFile(create);
    }

    bool LoadKeyFromStore(bool create)
    {
        var stored = secrets!.Lookup(SecretId);
        if (stored != null)
        {
            try
            {
                var bytes = Convert.FromBase64String(stored);
                if (bytes.Length == keySize) { key = bytes; KeyPlace = secrets.Name; return true; }
            }
            catch (FormatException) { }
            Log.Error("StoredSettings: the key in " + secrets.Name + " is damaged");
        }
        // A key file of an earlier run moves into the store; a new key is made there.
        if (!LoadKeyFile(create: false) && !create) return false;
        var fresh = key ?? RandomNumberGenerator.GetBytes(keySize);
        if (!secrets.Store(SecretId, Convert.ToBase64String(fresh)))
        {
            if (key == null) return false;
            return true; // the key file it came from keeps serving
        }
        key = fresh;
        KeyPlace = secrets.Name;
        if (File.Exists(KeyFilePath!))
        {
            try { File.Delete(KeyFilePath!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"StoredSettings: old key file not removed: {e.Message}"); }
        }
        Log.Debug("StoredSettings: the sealing key is kept in " + secrets.Name);
        return true;
    }

    bool LoadKeyFile(bool create)
    {
        if (key is not null) return true;
        var path = KeyFilePath!;
        if (File.Exists(path))
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == keySize)
                {
                    TightenMode(path);
                    key = bytes;
                    KeyPlace = path;
                    return true;
                }
                Log.Error($"StoredSettings: key file {path} is damaged; kept as {path}.bad");
                MoveAside(path, path + ".bad");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"StoredSettings: cannot read key file {path}: {e.Message}");
                if (!create) return false;
                throw;
            }
        }
        if (!create) return false;
        var fresh = RandomNumberGenerator.GetBytes(keySize);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        WriteDurably(tmp, fresh);
        File.Move(tmp, path, overwrite: true);
        key = fresh;
        KeyPlace = path;
        Log.Warning($"StoredSettings: no secret store on this desktop; the sealing key is kept in {path} (owner only)");
        return true;
    }

    static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0) return;
        Log.Warning($"StoredSettings: key file {path} was readable by others; mode set to 0600");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Creates <paramref name="path"/> afresh, owner-only, and flushes it to the disk.</summary>
    static void WriteDurably(string path, byte[] bytes)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    static void MoveAside(string path, string bad)
    {
        try { File.Move(path, bad, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"StoredSettings: cannot move {path} aside: {e.Message}");
        }
    }
}
