using System.Text;

namespace VellumarAR.App;

/// <summary>UTF-8 text to standard Base64 (RFC 4648, "+" and "/", padded, one line) and back.</summary>
public static class Encryption
{
    public static string Base64Encode(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Throws <see cref="FormatException"/> on text that is not Base64; the caller's routine ends there.</summary>
    public static string Base64Decode(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(text));
}
