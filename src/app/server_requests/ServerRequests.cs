using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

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

    /// <summary>A request failed when there was no HTTP response or the status was 400 or more.</summary>
    public static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError || request.Result != WebResult.Success;

    /// <summary>
    /// Sends <paramref name="request"/>, logs <paramref name="target"/>, waits and hands the outcome over:
    /// <paramref name="onSuccess"/> with the body text, or a debug line with the error text and
    /// <paramref name="onFailure"/>. The request is released at the end in every case.
    /// </summary>
    public static IEnumerator Send(WebRequest request, string target, Action<string> onSuccess, Action<WebRequest>? onFailure = null, bool toLoadingScreen = false) =>
        Send(request, new RequestOptions { LogAs = target, LoadingScreen = toLoadingScreen ? LoadingScreenUse.Progress : LoadingScreenUse.None },
            r => onSuccess(r.Text), onFailure);

    /// <summary>
    /// Builds the request (a form post, or a GET when <paramref name="form"/> is null) with the body
    /// destination of <paramref name="options"/> and sends it as <see cref="Send(WebRequest, RequestOptions, Action{WebRequest}?, Action{WebRequest}?)"/> does.
    /// </summary>
    public static IEnumerator Send(string url, WebForm? form, RequestOptions options, Action<WebRequest>? onSuccess, Action<WebRequest>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var request = form == null ? WebRequest.Get(url) : WebRequest.Post(url, form);
        if (options.ToFile != null) request.ToFile(options.ToFile);
        else if (options.ToTexture) request.ToTexture();
        return Send(request, options, onSuccess, onFailure);
    }

    /// <summary>
    /// The request routine every app request takes: log the call, send, hand the request to the loading
    /// screen when asked, wait, then either <paramref name="onSuccess"/> or a debug line with the error
    /// text, the error report when asked, and <paramref name="onFailure"/>. The request is released at the
    /// end in every case; the callbacks may read it until they return.
    /// </summary>
    public static IEnumerator Send(WebRequest request, RequestOptions options, Action<WebRequest>? onSuccess, Action<WebRequest>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(options);
        var target = options.LogAs ?? request.Url;
        bool holdLoading = options.LoadingScreen == LoadingScreenUse.ShownWhileWaiting;
        if (holdLoading) GameManager.instance?.loadingScreen?.SetActive(true);
        try
        {
            using (request)
            {
                options.OnCreated?.Invoke(request);
                if (!options.Unlogged) LogCall(target);
                request.Send();
                if (options.LoadingScreen == LoadingScreenUse.Progress) GameManager.instance?.AddOperation(request);
                yield return request;
                if (options.LogResponse) Log.Debug("Risposta " + target);
                if (Failed(request) || (options.ToTexture && request.Texture == null && !request.NotModified))
                {
                    Log.Debug(request.Error);
                    if (options.ReportFailureAs != null) Report(options.ReportFailureAs, request.Error);
                    onFailure?.Invoke(request);
                    yield break;
                }
                if (options.LogBody) Log.Debug(LoggedBody(request.Text));
                onSuccess?.Invoke(request);
            }
        }
        finally
        {
            // Hidden in every outcome, also when the owner could not read the reply.
            if (holdLoading) GameManager.instance?.loadingScreen?.SetActive(false);
        }
    }

    /// <summary>The most of a body the log takes: a list of ten thousand is megabytes, and writing it stalled the frame.</summary>
    public const int LoggedBodyCharacters = 4096;

    internal static string LoggedBody(string text) =>
        text.Length <= LoggedBodyCharacters ? text : string.Concat(text.AsSpan(0, LoggedBodyCharacters), $"… ({text.Length} characters)");

    static void LogCall(string target) => Log.Debug("Chiamando: " + target + "...");

    static void Report(string source, string error)
    {
        Log.Error(error);
        ErrorManager.Instance?.Send(new ErrorMessage { Source = source, Message = error, Stacktrace = "" });
    }
}
