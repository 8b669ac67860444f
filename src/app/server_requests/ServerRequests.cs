using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The application server's endpoints, relative to the selected configuration's <c>Url</c>.</summary>
public static class Endpoints
{
    public const string Configuration = ":5000/api/configuration";
    public const string Categories = ":5000/api/categories";
    public const string Session = "api/session";
    public const string Login = "api/login";
    public const string Registrazione = "api/registrazione";
    public const string Check = "api/check";
    public const string Recupera = "api/recupera";
    public const string Error = "api/error";
    public const string Marker = "api/marker";
    public const string Contenuti = "api/contenuti";
    public const string Download = "api/download";
    public const string CheckLike = "api/statistics/checklike";
    public const string Like = "api/statistics/like";
    public const string Counter = "api/statistics/counter";
    public const string Timer = "api/statistics/timer";
    public const string AuditSchede = "audit/schede";
    public const string AuditStart = "audit/start";
    public const string AuditStop = "audit/stop";
}

/// <summary>Which credential fields a request carries after "key" and "secretkey".</summary>
[Flags]
public enum CredentialFields
{
    None = 0,
    Applicazione = 1,
    Piattaforma = 2,
    Categoria = 4,
    Email = 8,
    /// <summary>Most endpoints: key, secretkey, applicazione.</summary>
    Default = Applicazione,
}

/// <summary>The shape every exchange with the servers follows.</summary>
public static class ServerRequests
{
    public const string Platform = "android";

    /// <summary>
    /// A new form with the credential fields in their fixed order, or an empty form when no
    /// configuration is selected (the owner then decides not to send).
    /// </summary>
    public static WebForm CredentialForm(CredentialFields fields = CredentialFields.Default)
    {
        var form = new WebForm();
        var manager = ConfigurationManager.Instance;
        var config = manager?.configuration;
        if (manager == null || config == null) return form;
        form.AddField("key", Encryption.Base64Encode(config.PublicKey));
        form.AddField("secretkey", Encryption.Base64Encode(config.SecretKey));
        if (fields.HasFlag(CredentialFields.Applicazione))
            form.AddField("applicazione", Encryption.Base64Encode(config.Applicazione.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (fields.HasFlag(CredentialFields.Piattaforma))
            form.AddField("piattaforma", Encryption.Base64Encode(Platform));
        if (fields.HasFlag(CredentialFields.Categoria))
            form.AddField("categoria", Encryption.Base64Encode(manager.category ?? ""));
        if (fields.HasFlag(CredentialFields.Email))
            form.AddField("email", Encryption.Base64Encode(LoginController.Instance?.person?.Email ?? ""));
        return form;
    }

    /// <summary>The selected configuration's <c>Url</c> + path, joined as they stand; null without a selection.</summary>
    public static string? AppUrl(string relativePath)
    {
        var config = ConfigurationManager.Instance?.configuration;
        return config == null ? null : config.Url + relativePath;
    }

    /// <summary>Writes the developer log line sent just before a request.</summary>
    public static void LogCall(string target) => Log.Debug("Chiamando: " + target + "...");

    /// <summary>A request failed when there was no HTTP response or the status was 400 or more.</summary>
    public static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError || request.Result != WebResult.Success;

    /// <summary>
    /// Sends <paramref name="request"/>, logs <paramref name="target"/>, waits and hands the outcome over:
    /// <paramref name="onSuccess"/> with the body text, or a debug line with the error text and
    /// <paramref name="onFailure"/>. The request is released at the end in every case.
    /// </summary>
    public static IEnumerator Send(WebRequest request, string target, Action<string> onSuccess, Action<WebRequest>? onFailure = null, bool toLoadingScreen = false)
    {
        using (request)
        {
            LogCall(target);
            request.Send();
            if (toLoadingScreen) GameManager.instance?.AddOperation(request);
            yield return request;
            if (Failed(request))
            {
                Log.Debug(request.Error);
                onFailure?.Invoke(request);
                yield break;
            }
            onSuccess(request.Text);
        }
    }
}
