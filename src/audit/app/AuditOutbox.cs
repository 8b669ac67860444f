using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Audit results not yet accepted by the service, one file per user and document under the persistent
/// folder. A file is written whole or not at all (written aside, then moved into place) and removed only
/// once the service has taken the result, so a failed or interrupted send loses nothing.
/// </summary>
public sealed class AuditOutbox
{
    public sealed class Entry
    {
        public string Server { get; set; } = "";
        public string Email { get; set; } = "";
        public int SchedaId { get; set; }
        public string Result { get; set; } = "";
        public DateTime SavedAt { get; set; }
        [System.Text.Json.Serialization.JsonIgnore] public string File { get; set; } = "";
    }

    public const string FolderName = "audit-results";
    readonly string folder;

    public AuditOutbox(string? folder = null) => this.folder = folder ?? Path.Combine(AppFolders.PersistentDataPath, FolderName);

    public string Folder => folder;

    /// <summary>The file of one user's result for one document; the e-mail and server stay out of the name.</summary>
    string FileFor(string server, string email, int schedaId) =>
        Path.Combine(folder, $"scheda-{schedaId}-{UserKey(server, email)}.json");

    static string UserKey(string server, string email)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(server.Trim().TrimEnd('/').ToLowerInvariant() + "\n" + email.Trim().ToLowerInvariant()));
        return Convert.ToHexString(bytes, 0, 8).ToLowerInvariant();
    }

    public Entry Save(string server, string email, int schedaId, string result)
    {
        Directory.CreateDirectory(folder);
        var entry = new Entry { Server = server, Email = email, SchedaId = schedaId, Result = result, SavedAt = DateTime.UtcNow, File = FileFor(server, email, schedaId) };
        var temp = entry.File + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(s, entry);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, entry.File, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return entry;
    }

    /// <summary>This user's unsent results. Files that do not read are logged and left where they are.</summary>
    public List<Entry> Pending(string server, string email)
    {
        var list = new List<Entry>();
        if (!Directory.Exists(folder)) return list;
        var key = UserKey(server, email);
        foreach (var file in Directory.GetFiles(folder, $"scheda-*-{key}.json"))
        {
            try
            {
                var e = JsonSerializer.Deserialize<Entry>(File.ReadAllText(file)) ?? throw new JsonException("empty");
                if (UserKey(e.Server, e.Email) != key) throw new JsonException("belongs to another user");
                e.File = file;
                list.Add(e);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Unsent audit result {Path.GetFileName(file)} cannot be read: {ex.Message}");
                Log.Debug(ex.ToString());
            }
        }
        return list.OrderBy(e => e.SavedAt).ToList();
    }

    public void Remove(Entry entry)
    {
        if (entry.File.Length > 0 && File.Exists(entry.File)) File.Delete(entry.File);
    }
}
