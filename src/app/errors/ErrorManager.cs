using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The user's message line, and error reports sent to the application server.</summary>
public sealed class ErrorManager : Manager<ErrorManager>
{
    public WebForm? form;
    public ConfigurationManager? Config;
    public string piattaforma = "";
    public SceneObject? Panel;
    public Text? output;
    internal bool _permanent;

    public const float MessageSeconds = 3f;

    protected override void Awake()
    {
        base.Awake();
        piattaforma = ServerRequests.Platform;
        Config = SceneObject.FindObjectOfType<ConfigurationManager>();
        if (IsRegistered) UrlOpener.Failed += OpenFailed;
    }

    public const string CannotOpen = "Impossibile aprire il collegamento: nessun programma disponibile per aprirlo.";

    void OpenFailed(string address, string reason) => Message(CannotOpen, false);

    protected override void OnDestroy()
    {
        UrlOpener.Failed -= OpenFailed;
        base.OnDestroy();
    }

    /// <summary>The message panel's "Riprova" and "Chiudi" buttons; one of them is shown with a permanent message.</summary>
    public Button? RetryButton, CloseButton;
    Action? retry;

    public void Message(string message, bool permanent) => Message(message, permanent, null);

    /// <summary>
    /// A message with a way on: a permanent one with <paramref name="onRetry"/> shows "Riprova" in place
    /// of "Chiudi", which would leave the user in front of an empty screen.
    /// </summary>
    public void Message(string message, bool permanent, Action? onRetry)
    {
        if (output == null) return;
        retry = permanent ? onRetry : null;
        RetryButton?.SceneObject.SetActive(retry != null);
        CloseButton?.SceneObject.SetActive(retry == null);
        _permanent = permanent;
        if (!output.SceneObject.ActiveSelf) output.SceneObject.SetActive(true);
        if (Panel != null && !Panel.ActiveSelf && permanent) Panel.SetActive(true);
        StartRoutine(ShowMessage(message));
    }

    /// <summary>"Riprova": hides the permanent message and runs its retry action.</summary>
    public void Retry()
    {
        var action = retry;
        Dismiss();
        action?.Invoke();
    }

    /// <summary>"Chiudi": the permanent message and its panel go.</summary>
    public void Dismiss()
    {
        retry = null;
        _permanent = false;
        if (output != null) output.Content = "";
        Panel?.SetActive(false);
    }

    IEnumerator ShowMessage(string message)
    {
        output!.Content = message;
        yield return new WaitSeconds(MessageSeconds);
        // The latest message's permanence decides, not this one's.
        if (!_permanent) output.Content = "";
    }

    public void Send(ErrorMessage message)
    {
        var json = Json.ToJson(new ErrorMessage
        {
            Source = message.Source ?? "",
            Message = message.Message ?? "",
            Stacktrace = message.Stacktrace ?? "",
        });
        RefreshForm(json);
        Log.Error(json);
        var url = ServerRequests.AppUrl(Endpoints.Error);
        if (url == null) return;
        StartRoutine(Report(url, form!));
    }

    void RefreshForm(string json)
    {
        form = ServerRequests.CredentialForm(CredentialFields.Applicazione | CredentialFields.Piattaforma);
        form.AddField("error", json);
    }

    // A report that fails is lost; its text is already in the log.
    static IEnumerator Report(string url, WebForm form) => ServerRequests.Send(url, form, new RequestOptions(), null);
}
