/*
 * Typed rows for the server's tables, each record pairing a Columns list with a Read method that
 * turns one result row into the record. Callers put Columns into a SELECT and pass Read to
 * Database.QueryAsync, which calls it once per row. Read takes values by position, not by name, so
 * the order in Columns and the indexes in Read must change together. GetString and GetInt32 fail
 * on NULL, so the columns read here must hold values.
 */
using System.Data.Common;

namespace VellumarAR.Server.Data;

// Stored rows. The wire records that the app reads are separate (each feature's *Replies.cs).

public sealed record ApplicationEntity(
    int Id, string Nome, string ImageFile, bool Photo, bool Video, bool QRCode, bool Multilingua,
    string LinguaDefault, IReadOnlyList<string> Lingue, bool Categorie, bool Login, bool Statistics, bool Likes,
    string Salt, string DatabaseName)
{
    /// <summary>
    /// Positions count from zero: lingue is 8 and database_name is 14. A column inserted in the
    /// middle shifts the later indexes in Read.
    /// </summary>
    public const string Columns = "id, nome, image_file, photo, video, qrcode, multilingua, lingua_default, lingue, categorie, login, statistics, likes, salt, database_name";

    /// <summary>
    /// Flags go through Database.Flag, which accepts a stored 0/1 as well as a boolean. Languages
    /// are one comma-separated text: "it,en," gives two entries because empty pieces are dropped,
    /// and an empty text gives an empty list. Pieces are not trimmed, so "it, en" keeps the space.
    /// </summary>
    public static ApplicationEntity Read(DbDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), Database.Flag(r, 3), Database.Flag(r, 4), Database.Flag(r, 5), Database.Flag(r, 6),
        r.GetString(7), r.GetString(8).Split(',', StringSplitOptions.RemoveEmptyEntries), Database.Flag(r, 9), Database.Flag(r, 10),
        Database.Flag(r, 11), Database.Flag(r, 12), r.GetString(13), r.GetString(14));
}

public sealed record CategoryEntity(int Id, int ApplicationId, string Name, string ImageFile)
{
    public const string Columns = "id, application_id, name, image_file";
    public static CategoryEntity Read(DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3));
}

public sealed record MarkerEntity(int Id, int ApplicationId, string Category, string FileName, string MediaPath)
{
    public const string Columns = "id, application_id, category, file_name, media_path";
    public static MarkerEntity Read(DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4));
}

/// <summary>
/// PayloadIsMedia tells how to read Payload: when true it is a media path that the contents
/// endpoint turns into an address, otherwise it is sent unchanged.
/// </summary>
public sealed record ContentEntity(
    int Id, int ApplicationId, string Category, string Marker, string Lingua, string Tipo,
    string Payload, bool PayloadIsMedia, bool IsChromakey, string Versioning)
{
    public const string Columns = "id, application_id, category, marker, lingua, tipo, payload, payload_is_media, is_chromakey, versioning";
    public static ContentEntity Read(DbDataReader r) => new(
        r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.GetString(6), Database.Flag(r, 7), Database.Flag(r, 8), r.GetString(9));
}

/// <summary>A printable marker document (PDF) of an application, or of one of its categories.</summary>
public sealed record DocumentEntity(int Id, int ApplicationId, string Category, string FileName, string Title, string MediaPath)
{
    public const string Columns = "id, application_id, category, file_name, title, media_path";
    public static DocumentEntity Read(DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5));
}

public sealed record UserEntity(int Id, int ApplicationId, string Username, string Email, string PasswordHash, string PasswordSalt, int PasswordIterations)
{
    public const string Columns = "id, application_id, username, email, password_hash, password_salt, password_iterations";
    public static UserEntity Read(DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6));
}

/// <summary>
/// MarkerPaths is compared by reference in the record's equality, so two reads of the same row are
/// not equal.
/// </summary>
public sealed record AuditDocumentEntity(int Id, string Title, string Content, IReadOnlyList<string> MarkerPaths)
{
    public const string Columns = "id, title, content, markers";
    /// <summary>
    /// Marker paths are stored one per line and blank lines are dropped. The audit list query
    /// writes these four columns by hand and reads its own flag at index 4, so a fifth column here
    /// would have to move that flag.
    /// </summary>
    public static AuditDocumentEntity Read(DbDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3).Split('\n', StringSplitOptions.RemoveEmptyEntries));
}
