using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

public delegate void EventWait();

/// <summary>Receives the accepted user's e-mail after a login; the audit session implements it.</summary>
public interface IAuditDocsReceiver
{
    void GetAuditDocs(string serverUri, string email);
}

/// <summary>
/// The login panel, the current user, the stored session and its check at start.
/// The session token is kept encrypted and only ever sent back to the server that issued it.
/// </summary>
public sealed class LoginController : Component
{
    // One per run: tests run apps side by side.
    static readonly RunLocal<LoginController> slot = new();
    static LoginController? _instance { get => slot.Value; set => slot.Value = value; }
    public static LoginController? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public const string KeyFirstStart = "firststart";
    public const string KeyPersistent = "persistent";
    public const string KeySession = "session";
    public const string KeyEmail = "email";
    public const string KeyUsername = "username";
    /// <summary>Address of the server that issued the stored session.</summary>
    public const string KeySessionServer = "sessionserver";

    public event EventWait? OnWait;
    public InputField? Email, Password;
    public Toggle? Persistent;
    public Person person = new();
    public Text? Message;
    public SceneObject? LoginPanel, RegistrazionePanel, RecuperaPanel;
    public Button? LoginButton;
    public Routine? sendRequest;
    public WebForm? form;
    public ScreenOrientation old;
    public bool checkingsession;
    public const string Unreachable = "Impossibile contattare il server. Riprova.";
    public const string SessionNotKept = "Accesso eseguito, ma la sessione non è stata salvata su questo dispositivo.";
    public const string SessionNotKeptDiskFull = "Accesso eseguito, ma il disco è pieno: la sessione non è stata salvata.";
    /// <summary>Longest token accepted from a login reply (the server issues 256-bit ones).</summary>
    public const int MaxTokenLength = 1024;
    string? sessionCheckedFor;

    static StoredSettings? Settings => StoredSettings.Current;

    protected override void Awake()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed) { SceneObject.Destroy(this); return; }
        _instance = this;
        SceneObject.KeepAcrossLoads();
        var s = Settings;
        if (s != null)
        {
            if (s.GetInt(KeyFirstStart, 0) != 1)
            {
                DeleteSession(false);
                s.SetInt(KeyFirstStart, 1);
                s.Save();
            }
            if (s.GetString(KeyPersistent, "") != "1") DeleteSession(false);
        }
        // The panel waits for an application with login on (the configuration manager opens it).
        LoginPanel?.SetActive(false);
        old = Screen.Orientation;
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    protected override void OnEnable()
    {
        if (_instance == null || _instance.IsDestroyed) _instance = this;
        ClearField(Email);
        ClearField(Password);
        if (Message != null) Message.Content = "";
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    static void ClearField(InputField? field)
    {
        if (field == null) return;
        field.Text = "";
        UiHelpers.SetNormalColor(field, Color.White);
    }

    /// <summary>
    /// Logs the user out: asks the server that issued the token to revoke it (whatever it answers, the
    /// token is forgotten here), then deletes the stored session.
    /// </summary>
    public void Logout()
    {
        var config = ConfigurationManager.Instance?.configuration;
        var url = ServerRequests.AppUrl(Endpoints.Logout);
        if (config != null && url != null && person.IsLogged && person.Session.Length > 0)
        {
            var form = ServerRequests.CredentialForm();
            form.AddField("email", Encryption.Base64Encode(person.Email));
            form.AddField("session", person.Session);
            StartRoutine(ServerRequests.Send(url, form, new RequestOptions { LogAs = Endpoints.Logout }, null,
                r => Log.Debug($"Logout not confirmed by the server ({r.ResponseCode}); the session is forgotten here")));
        }
        DeleteSession(false);
    }

    public void DeleteSession(bool delAll)
    {
        var s = Settings;
        if (s != null)
        {
            if (delAll) s.DeleteAll();
            else
            {
                s.DeleteKey(KeyUsername);
                s.DeleteKey(KeySession);
                s.DeleteKey(KeyPersistent);
                s.DeleteKey(KeySessionServer);
            }
            // Each start clears a session that was not kept: with none to clear, no file write on the frame.
            s.SaveIfDirty();
        }
        person = new Person();
        var config = ConfigurationManager.Instance?.configuration;
        if (config != null && config.Login && LoginPanel != null)
        {
            ClearField(Email);
            ClearField(Password);
            if (Message != null) Message.Content = "";
            LoginPanel.SetActive(true);
        }
    }

    void CheckSession()
    {
        var manager = ConfigurationManager.Instance;
        var config = manager?.configuration;
        // Without a selected application there is no server to ask yet; the attempt is kept for later.
        // Once per chosen application: the stored session may belong to one chosen later in the run.
        if (manager == null || config == null || !config.Login || person.IsLogged) return;
        if (checkingsession && string.Equals(sessionCheckedFor, config.Url, StringComparison.Ordinal)) return;
        checkingsession = true;
        sessionCheckedFor = config.Url;
        var s = Settings;
        string storedEmail = s?.GetString(KeyEmail, "") ?? "";
        string storedSession = s?.GetProtectedString(KeySession, "") ?? "";
        if (Persistent != null && !Persistent.IsOn) person.IsLogged = false;
        if (string.IsNullOrEmpty(storedEmail) || string.IsNullOrEmpty(storedSession)) return;
        // The token belongs to the server that issued it; another application's server never sees it.
        string issuer = s?.GetString(KeySessionServer, "") ?? "";
        if (!string.Equals(issuer, config.Url, StringComparison.Ordinal))
        {
            Log.Debug("Stored session belongs to another server; not sent");
            return;
        }
        try { person.Email = Encryption.Base64Decode(storedEmail); }
        catch (FormatException) { Log.Error("Stored e-mail is not valid; session not checked"); return; }
        person.Session = storedSession;

        form = ServerRequests.CredentialForm();
        form.AddField("email", Encryption.Base64Encode(person.Email));
        form.AddField("session", person.Session);
        form.AddField("remember", Encryption.Base64Encode("1"));
        StartSend(Endpoints.Session, form, "Controllando le impostazioni...");
    }

    public void Login()
    {
        // Enter in the password field lands here too: one request at a time, as the disabled button says.
        if (sendRequest is { IsDone: false }) return;
        if (Email == null || string.IsNullOrEmpty(Email.Text)) { ShowMessage("Campo Username vuoto"); return; }
        if (Password == null || string.IsNullOrEmpty(Password.Text)) { ShowMessage("Campo Password vuoto"); return; }
        if (ConfigurationManager.Instance?.configuration == null) { Log.Debug("Login: no application selected, nothing sent"); return; }
        form = ServerRequests.CredentialForm();
        form.AddField("email", Encryption.Base64Encode(Email.Text));
        form.AddField("password", Encryption.Base64Encode(Password.Text));
        form.AddField("remember", Encryption.Base64Encode(Persistent?.IsOn == true ? "1" : "0"));
        StartSend(Endpoints.Login, form, "Controllando il login...");
    }

    void StartSend(string url, WebForm f, string message)
    {
        var target = ServerRequests.AppUrl(url);
        if (target == null) return;
        sendRequest = StartRoutine(Send(target, url, f, message));
    }

    void ShowMessage(string text)
    {
        if (Message != null) Message.Content = text;
    }

    IEnumerator Send(string fullUrl, string url, WebForm f, string message)
    {
        var serverUrl = ConfigurationManager.Instance?.configuration?.Url ?? "";
        OnWait += DisableButton;
        ShowMessage(message);
        if (LoginButton != null) LoginButton.Interactable = false;
        string? body = null, refusal = null;
        yield return ServerRequests.Send(fullUrl, f, new RequestOptions { LogAs = url }, r => body = r.Text,
            r => { if (r.ResponseCode == 429) refusal = r.Text; });
        if (LoginButton != null) LoginButton.Interactable = true;
        try
        {
            // A failure is said in the panel, where the button is usable again: the waiting text must not stay.
            if (body == null || !Json.TryFromJson<LoginViewModel>(body, out var reply, out _) || reply == null)
            {
                // Too many attempts: the server says in its own words when to try again.
                ShowMessage(refusal != null && Json.TryFromJson<LoginViewModel>(refusal, out var busy, out _) && !string.IsNullOrEmpty(busy?.Error)
                    ? busy.Error! : Unreachable);
                yield break;
            }
            if (reply.IsValid && (reply.Token?.Length ?? 0) > MaxTokenLength)
            {
                // The server issues short tokens; a huge one would be stored and sent back on every start.
                Log.Error($"Login reply refused: a token of {reply.Token!.Length} characters");
                person.IsLogged = false;
                ShowMessage(Unreachable);
                yield break;
            }
            if (reply.IsValid)
            {
                // Decode first: a reply with a bad e-mail must not leave the user logged in.
                var email = Encryption.Base64Decode(reply.Email);
                person.Email = email;
                person.Session = reply.Token ?? "";
                person.IsPersistent = Persistent?.IsOn == true ? "1" : "0";
                person.IsLogged = true;
                Log.Debug("Login accepted");
                if (Persistent?.IsOn == true && Settings is { } s)
                {
                    s.SetString(KeyEmail, reply.Email ?? "");
                    s.SetProtectedString(KeySession, reply.Token ?? "");
                    s.SetString(KeySessionServer, serverUrl);
                    s.SetString(KeyPersistent, "1");
                    if (!s.Save()) ErrorManager.Instance?.Message(s.LastSaveError is { } why && WebRequest.IsDiskFullError(why) ? SessionNotKeptDiskFull : SessionNotKept, false);
                }
                LoginPanel?.SetActive(false);
                Screen.Orientation = old;
                AuditHook(serverUrl, email);
            }
            else
            {
                person.IsLogged = false;
                ShowMessage(reply.Error ?? "");
            }
        }
        finally
        {
            OnWait += EnableButton;
        }
    }

    static void AuditHook(string serverUri, string email)
    {
        var audit = SceneObject.Find("AuditManager")?.GetComponent<IAuditDocsReceiver>();
        audit?.GetAuditDocs(serverUri, email);
    }

    protected override void Update()
    {
        var wait = OnWait;
        OnWait = null;
        wait?.Invoke();
        var config = ConfigurationManager.Instance?.configuration;
        if (config != null && config.Login && LoginPanel != null && LoginPanel.ActiveSelf) OnOpenLogin();
    }

    public void OnOpenLogin()
    {
        CheckSession();
        if (LoginPanel != null && !LoginPanel.ActiveSelf) LoginPanel.SetActive(true);
    }

    public void OnCloseLogin()
    {
        if (LoginPanel != null && LoginPanel.ActiveSelf) LoginPanel.SetActive(false);
    }

    public bool CheckLoginPanel() => LoginPanel != null && LoginPanel.ActiveInHierarchy;

    public void Registrazione()
    {
        ShowMessage("");
        LoginPanel?.SetActive(false);
        RegistrazionePanel?.SetActive(true);
    }

    public void Recupera()
    {
        ShowMessage("");
        LoginPanel?.SetActive(false);
        RecuperaPanel?.SetActive(true);
    }

    public void OnLoadMarker()
    {
        var markers = LoadMarkerManager.Instance;
        if (markers != null) ConfigurationManager.Instance?.AddOnChange(markers.OnInit);
    }

    void DisableButton()
    {
        var b = Transform.Find("LoginButton");
        if (b != null && LoginPanel != null && LoginPanel.ActiveSelf) b.SceneObject.SetActive(false);
    }

    void EnableButton()
    {
        var b = Transform.Find("LoginButton");
        if (b != null && LoginPanel != null && !LoginPanel.ActiveSelf) b.SceneObject.SetActive(true);
    }
}

/// <summary>The login panel's subtitle: which application the account is asked for.</summary>
public sealed class LoginHeading : Component
{
    public Text? Subtitle;
    string? shownFor;

    protected override void LateUpdate()
    {
        var name = ConfigurationManager.Instance?.configuration?.Nome;
        if (Subtitle == null || name == shownFor) return;
        shownFor = name;
        Subtitle.Content = string.IsNullOrEmpty(name) ? "Entra con il tuo account" : "Il tuo account di " + name;
    }
}
