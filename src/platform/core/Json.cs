using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VellumarAR.Platform;

/// <summary>
/// JSON for plain records: public fields and properties are the keys, spelled exactly (case-sensitive).
/// Missing keys keep the record's defaults, unknown keys are ignored, a value of the wrong type or
/// text that is not JSON throws <see cref="JsonException"/>. Empty or blank text is not JSON and throws too.
/// </summary>
public static class Json
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static JsonSerializerOptions Options => options;

    public static T FromJson<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonException("Empty text is not JSON");
        var value = JsonSerializer.Deserialize<T>(text, options);
        if (value is null) throw new JsonException($"JSON null where a {typeof(T).Name} was expected");
        return value;
    }

    public static bool TryFromJson<T>(string? text, out T? value, out string error)
    {
        try { value = FromJson<T>(text); error = ""; return true; }
        catch (JsonException e) { value = default; error = e.Message; return false; }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);
}
