using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VellumarAR.Server.Http;

/// <summary>JSON as the app reads it: member names are the keys, spelled exactly (no camelCase).</summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        DictionaryKeyPolicy = null,
        IncludeFields = true,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Replies are JSON, never HTML: keep "+" of Base64 and accented Italian readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Json<T>(T value, int status = StatusCodes.Status200OK) =>
        Results.Json(value, Options, "application/json; charset=utf-8", status);

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);
}

/// <summary>Which record a group answers its failures with, so that callers reading one record always can.</summary>
public enum ErrorShape { Plain, Check, Login, Recupera }

/// <summary>Turns form, key, session, look-up and throttle failures into 400, 401, 404 and 429 replies of the group's shape.</summary>
public sealed class ReplyErrors(ErrorShape shape) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (BadFormException e) { return Reply(StatusCodes.Status400BadRequest, e.Message); }
        catch (WrongKeysException e) { return Reply(StatusCodes.Status401Unauthorized, e.Message); }
        catch (SessionRequiredException e) { return Reply(StatusCodes.Status401Unauthorized, e.Message); }
        catch (NotFoundException e) { return Reply(StatusCodes.Status404NotFound, e.Message); }
        catch (TooManyRequestsException e)
        {
            context.HttpContext.Response.Headers.RetryAfter = TooManyRequestsException.Seconds(e.RetryAfter).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Reply(StatusCodes.Status429TooManyRequests, e.Message);
        }
    }

    IResult Reply(int status, string message) => shape switch
    {
        ErrorShape.Check => Wire.Json(new Accounts.CheckReply(false, message), status),
        ErrorShape.Login => Wire.Json(new Accounts.LoginReply("", false, message, "", "0"), status),
        ErrorShape.Recupera => Wire.Json(new Accounts.RecuperaReply(message, false), status),
        _ => Wire.Json(new ErrorReply(message), status),
    };
}

public sealed record ErrorReply(string Error);
