using System.Text.Json;

namespace KestrovaLib.Audit;

/// <summary>
/// The reader for the service's replies: public fields by their names, exact match first and then
/// without regard to case; unknown keys are ignored and missing ones keep the field's default.
/// </summary>
internal static class WireJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>Throws <see cref="JsonException"/> on bad JSON, and on the literal null too: a reply must hold a value.</summary>
    public static T Read<T>(string text, string what) where T : class =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException(what + " is null");
}
