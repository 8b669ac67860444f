/*
 * Runs the registration panel: it checks the fields, asks the server about a username or email,
 * and sends the registration. Registrazione and CheckField each renew the shared form through
 * FormHeader, add their values and start a coroutine, Register or Check, that reads the reply as a
 * CheckViewModel. Red marks an empty or refused field until it is edited to hold text or the panel
 * is cleared. After an accepted registration ClosePanel empties the panel and brings back the
 * login panel.
 */
using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The registration panel: eight fields, live availability checks and the registration request.</summary>
public sealed class RegistrazioneManager : Component
{
    static readonly RunLocal<RegistrazioneManager> slot = new();
    public static RegistrazioneManager? manager { get => slot.Value; set => slot.Value = value; }
    public ConfigurationManager? Config;
    public InputField? Username, Password, Match, Cognome, Nome, Citta, Email, Telefono;
    public SceneObject? LoginPanel, RegistrazionePanel;
    public Text? Message;
    public Button? RegistrazioneButton;
    public Routine? sendRequest;
    public WebForm? form;

    public static readonly Color Green = Color.FromHex("#1E9E4A");
    public static readonly Color Red = Color.FromHex("#D32F2F");
    /// <summary>How long the confirmation of a created account stays before the login panel returns.</summary>
    public const float ConfirmationSeconds = 3;

    protected override void Awake()
    {
        // A second copy removes itself here, before any listener is added, and the first stays
        // registered. A destroyed holder does not count, so a new panel can take its place.
        if (manager != null && manager != this && !manager.IsDestroyed) { SceneObject.Destroy(this); return; }
        manager = this;
        Config = SceneObject.FindObjectOfType<ConfigurationManager>();
        FormHeader();
        // A red mark goes as soon as its field is filled in.
        foreach (var f in new[] { Username, Password, Match, Cognome, Nome, Citta, Email, Telefono })
        {
            if (f == null) continue;
            var field = f;
            field.OnValueChanged.AddPersistentListener(text =>
            {
                // Only the exact Red is replaced, so other colours are left alone. This also lifts
                // the mark set by a refused availability check at the next edit that leaves text.
                if (text.Length > 0 && field.Colors.NormalColor == Red) UiHelpers.SetNormalColor(field, Color.White);
            });
        }
    }

    protected override void Start() => Log.Debug("Registrazione attivata");

    protected override void OnDestroy()
    {
        // A duplicate removed in Awake comes through here too; without the test it would clear the
        // slot of the registered panel.
        if (manager == this) manager = null;
    }

    /// <summary>
    /// Called before a request's own fields are added, so they go on a renewed form and not on the
    /// one used by the previous request.
    /// </summary>
    void FormHeader() => form = ServerRequests.CredentialForm();

    static bool IsEmpty(InputField? f) => f == null || string.IsNullOrEmpty(f.Text);

    static void EmptyField(InputField? f)
    {
        if (f != null && string.IsNullOrEmpty(f.Text)) UiHelpers.SetNormalColor(f, Red);
    }

    /// <summary>A message in red unless it says the registration went through: never the last message's colour.</summary>
    void Show(string text, Color? color = null)
    {
        if (Message == null) return;
        Message.Content = text;
        Message.Color = color ?? Red;
    }

    public void Registrazione()
    {
        FormHeader();
        // Match is not listed: when it alone is empty, the comparison with Password below catches
        // it, because Password is known to be filled by then.
        InputField?[] required = { Username, Password, Cognome, Nome, Email, Telefono, Citta };
        if (required.Any(IsEmpty))
        {
            foreach (var f in new[] { Username, Password, Cognome, Nome, Citta, Email, Telefono }) EmptyField(f);
            Show("Uno o più campi sono vuoti");
            return;
        }
        if (Password!.Text != (Match?.Text ?? ""))
        {
            // EmptyField colours only empty fields. Password has text at this point, so only an
            // empty Match turns red; two filled but different passwords, such as "abc" and "abd",
            // give the message alone.
            EmptyField(Password);
            EmptyField(Match);
            Show("Le password non coincidono");
            return;
        }
        // The null-forgiving marks from here on rely on the required check above, where IsEmpty
        // counts a missing field as empty.
        form!.AddField("username", Encryption.Base64Encode(Username!.Text));
        form.AddField("password", Encryption.Base64Encode(Password.Text));
        form.AddField("email", Encryption.Base64Encode(Email!.Text));
        form.AddField("cognome", Encryption.Base64Encode(Cognome!.Text));
        form.AddField("nome", Encryption.Base64Encode(Nome!.Text));
        form.AddField("citta", Encryption.Base64Encode(Citta!.Text));
        form.AddField("telefono", Encryption.Base64Encode(Telefono!.Text));
        var url = ServerRequests.AppUrl(Endpoints.Registrazione);
        if (url == null) { Log.Debug("Registrazione: no application selected, nothing sent"); return; }
        sendRequest = StartRoutine(Register(url, form));
    }

    IEnumerator Register(string url, WebForm f)
    {
        Show("");
        if (RegistrazioneButton != null) RegistrazioneButton.Interactable = false;
        string body = "";
        yield return ServerRequests.Send(url, f, new RequestOptions(), r => body = r.Text, r => body = r.Text);
        if (RegistrazioneButton != null) RegistrazioneButton.Interactable = true;
        // The server answers with a record whatever the status; no record means it was not reached.
        if (!Json.TryFromJson<CheckViewModel>(body, out var reply, out _) || reply == null)
        {
            Show(LoginController.Unreachable);
            yield break;
        }
        Show(reply.Error ?? "", reply.IsValid ? Green : Red);
        if (reply.IsValid)
        {
            // Reached only for an accepted account. After a refusal the panel stays open with its
            // fields untouched, so the user can correct them and send again.
            yield return new WaitSeconds(ConfirmationSeconds);
            ClosePanel();
        }
    }

    public void CheckUsername() => CheckField(Username, "username");
    public void CheckEmail() => CheckField(Email, "email");

    void CheckField(InputField? field, string search)
    {
        if (field == null || string.IsNullOrEmpty(field.Text)) return;
        // The trimmed text is written back to the field, so a later registration sends the same
        // value that was checked: " anna " becomes "anna" in both.
        field.Text = field.Text.Trim();
        FormHeader();
        form!.AddField("search", search);
        form.AddField("value", field.Text);
        var url = ServerRequests.AppUrl(Endpoints.Check);
        if (url == null) return;
        // The form and field travel as arguments: if another check reassigns the shared form while
        // this one waits, this routine still marks the field it was started for.
        sendRequest = StartRoutine(Check(url, form, field));
    }

    IEnumerator Check(string url, WebForm f, InputField field)
    {
        Show("");
        string body = "";
        yield return ServerRequests.Send(url, f, new RequestOptions { LogAs = Endpoints.Check }, r => body = r.Text, r => body = r.Text);
        // Read whatever arrived, as for the registration.
        if (!Json.TryFromJson<CheckViewModel>(body, out var reply, out _) || reply == null)
        {
            Show(LoginController.Unreachable);
            yield break;
        }
        // An accepted value changes nothing on screen beyond the message already emptied at the
        // start.
        if (!reply.IsValid)
        {
            UiHelpers.SetNormalColor(field, Red);
            Show(reply.Error ?? "");
        }
    }

    public void ClosePanel()
    {
        Clear();
        RegistrazionePanel?.SetActive(false);
        LoginPanel?.SetActive(true);
    }

    public void Clear()
    {
        foreach (var f in new[] { Username, Password, Match, Cognome, Nome, Citta, Email, Telefono })
        {
            if (f == null) continue;
            f.Text = "";
            UiHelpers.SetNormalColor(f, Color.White);
        }
        // Register disables the button while it waits, so a panel closed in that time would
        // otherwise come back with the button still disabled.
        if (RegistrazioneButton != null) RegistrazioneButton.Interactable = true;
    }
}
