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
    }

    public void Message(string message, bool permanent)
    {
        if (output == null) return;
        _permanent = permanent;
        if (!output.SceneObject.ActiveSelf) output.SceneObject.SetActive(true);
        if (Panel != null && !Panel.ActiveSelf && permanent) Panel.SetActive(true);
        StartRoutine(ShowMessage(message));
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
