/*
 * Wraps a request's form or query string in one lookup function, so the same reading and checking
 * methods serve both. Plain does the basic checks of presence, repetition and length; the Base64
 * and integer readers build on it and add their own.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace VellumarAR.Server.Http;

/// <summary>
/// The fields of one request (a multipart or URL-encoded form, or a query string), read by name.
/// Every malformed value ends the request with <see cref="BadFormException"/> and a message naming the field.
/// </summary>
public sealed class Fields
{
    /// <summary>
    /// Throws on invalid bytes instead of replacing them with U+FFFD, which Base64 relies on to
    /// reject bad text.
    /// </summary>
    static readonly UTF8Encoding strictUtf8 = new(false, true);
    /// <summary>
    /// Null means the field was not sent; a field sent empty is a value.
    /// </summary>
    readonly Func<string, StringValues?> lookup;

    Fields(Func<string, StringValues?> lookup) => this.lookup = lookup;

    public static async Task<Fields> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            throw new BadFormException("Richiesta non valida: attesi i campi di un modulo (multipart/form-data o application/x-www-form-urlencoded)");
        try
        {
            var form = await request.ReadFormAsync();
            return new Fields(n => form.TryGetValue(n, out var v) ? v : (StringValues?)null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or FormatException)
        {
            // Failures while reading the body become the client's error; other exceptions pass
            // through.
            throw new BadFormException("Richiesta non valida: modulo non leggibile");
        }
    }

    public static Fields FromQuery(HttpRequest request) =>
        new(n => request.Query.TryGetValue(n, out var v) ? v : (StringValues?)null);

    public bool Has(string name) => lookup(name) is not null;

    /// <summary>A field sent as plain text.</summary>
    public string Plain(string name, int maxLength = 4096)
    {
        var v = lookup(name) ?? throw new BadFormException($"Campo \"{name}\" mancante");
        // A repeated field is refused rather than one of its values being picked.
        if (v.Count != 1) throw new BadFormException($"Campo \"{name}\" ripetuto");
        var text = v[0] ?? "";
        if (text.Length > maxLength) throw new BadFormException($"Campo \"{name}\" troppo lungo");
        return text;
    }

    /// <summary>
    /// Only absence gives ""; a field that is present must still pass the checks.
    /// </summary>
    public string PlainOrEmpty(string name, int maxLength = 4096) => Has(name) ? Plain(name, maxLength) : "";

    /// <summary>A field sent as Base64 of UTF-8 text; the empty value is the empty text.</summary>
    public string Base64(string name, int maxLength = 4096)
    {
        // Caps the encoded text before decoding. Base64 turns 3 bytes into 4 characters, so a
        // maxLength of 32 admits 72 characters, or 54 bytes; the exact limit is applied to the
        // decoded text below.
        var raw = Plain(name, maxLength * 2 + 8);
        if (raw.Length == 0) return "";
        byte[] bytes;
        try { bytes = Convert.FromBase64String(raw); }
        catch (FormatException) { throw new BadFormException($"Campo \"{name}\" non è un testo Base64 valido"); }
        string text;
        try { text = strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new BadFormException($"Campo \"{name}\" non contiene testo UTF-8 valido"); }
        if (text.Length > maxLength) throw new BadFormException($"Campo \"{name}\" troppo lungo");
        return text;
    }

    public string Base64OrEmpty(string name, int maxLength = 4096) => Has(name) ? Base64(name, maxLength) : "";

    /// <summary>
    /// An empty field decodes to "" and is then refused as not a number.
    /// </summary>
    public int Base64Int(string name) => ParseInt(name, Base64(name, 32));

    public int PlainInt(string name) => ParseInt(name, Plain(name, 32));

    /// <summary>
    /// Accepts digits with an optional leading sign: "-5" passes, while " 5", "1,000" and
    /// 2147483648, one above the int range, are refused.
    /// </summary>
    static int ParseInt(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new BadFormException($"Campo \"{name}\" non è un numero intero");

    /// <summary>
    /// The inverse of Base64, for values sent out; "" stays "".
    /// </summary>
    public static string ToBase64(string text) => text.Length == 0 ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
