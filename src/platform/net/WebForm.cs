using System.Security.Cryptography;
using System.Text;

namespace VellumarAR.Platform;

/// <summary>One part of a multipart form: a text field (<see cref="Data"/> is its UTF-8) or a file.</summary>
public sealed record WebFormField(string Name, byte[] Data, string? FileName, string? MimeType)
{
    public bool IsFile => FileName is not null;
    /// <summary>The value as text (UTF-8).</summary>
    public string Value => Encoding.UTF8.GetString(Data);
}

/// <summary>
/// A multipart form. Parts go on the wire in the order they were added; an empty value is still sent
/// as a field of its own, and text travels as UTF-8.
/// </summary>
public sealed class WebForm
{
    readonly List<WebFormField> fields = new();

    public IReadOnlyList<WebFormField> Fields => fields;

    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fields.Add(new WebFormField(name, Encoding.UTF8.GetBytes(value ?? ""), null, null));
    }

    public void AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mime = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        fields.Add(new WebFormField(name, data, string.IsNullOrEmpty(fileName) ? "file.dat" : fileName,
            string.IsNullOrWhiteSpace(mime) ? "application/octet-stream" : mime));
    }

    /// <summary>The encoded body and its content type (with the boundary).</summary>
    public (byte[] Body, string ContentType) Encode()
    {
        var boundary = NewBoundary();
        while (fields.Any(f => Contains(f.Data, boundary))) boundary = NewBoundary();

        using var body = new MemoryStream();
        void Text(string s) { var b = Encoding.UTF8.GetBytes(s); body.Write(b, 0, b.Length); }
        foreach (var f in fields)
        {
            Text("--" + boundary + "\r\n");
            Text("Content-Disposition: form-data; name=\"" + Quote(f.Name) + "\"");
            if (f.IsFile)
            {
                Text("; filename=\"" + Quote(f.FileName!) + "\"\r\n");
                Text("Content-Type: " + SafeMime(f.MimeType) + "\r\n\r\n");
            }
            else
            {
                Text("\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
            }
            body.Write(f.Data, 0, f.Data.Length);
            Text("\r\n");
        }
        Text("--" + boundary + "--\r\n");
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    static string NewBoundary() => "----vellumar" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    // Quotes and line breaks in a name would end the header early and let a value forge parts or headers;
    // escape them the way browsers do.
    static string Quote(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    static string SafeMime(string? mime) =>
        mime is null || mime.Any(c => c < 0x20 || c > 0x7e) ? "application/octet-stream" : mime;

    static bool Contains(byte[] data, string boundary)
    {
        var needle = Encoding.ASCII.GetBytes(boundary);
        return data.AsSpan().IndexOf(needle) >= 0;
    }
}
