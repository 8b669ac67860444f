/*
 * Sends a password recovery request for the address typed in the panel and shows the server's
 * answer there. RecuperaPassword checks the field and the selected application, then starts
 * Recover, which gets its address from BuildUrl, waits for the reply and colours the message by
 * the reply's IsValid. The configuration is handed to the routine as an argument, so choosing
 * another application during the wait does not redirect it. Close empties the field and hands over
 * to the login panel.
 */
using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The password recovery panel: one GET with the credentials in the query string.</summary>
public sealed class RecuperoManager : Component
{
    public ConfigurationManager? Config;
    public InputField? Email;
    public SceneObject? LoginPanel, RecuperaPanel;
    public Text? Message;
    public Button? RecuperaButton;
    public Routine? sendRequest;

    protected override void Awake() => Config = SceneObject.FindObjectOfType<ConfigurationManager>();

    public void RecuperaPassword()
    {
        // Must come before Recover starts, because Recover reads Email!.Text with no check of its
        // own.
        if (Email == null || string.IsNullOrEmpty(Email.Text))
        {
            ShowError("Campo Email vuoto");
            return;
        }
        var config = ConfigurationManager.Instance?.configuration;
        if (config == null) { Log.Debug("Recupera: no application selected, nothing sent"); return; }
        sendRequest = StartRoutine(Recover(config));
    }

    /// <summary>The recovery address; every inserted value is percent-encoded so it can add no query field.</summary>
    public static string BuildUrl(ConfigurationData config, string email) =>
        config.Url + Endpoints.Recupera
        + "?email=" + Uri.EscapeDataString(email.Trim())
        + "&key=" + Uri.EscapeDataString(Encryption.Base64Encode(config.PublicKey))
        + "&secretkey=" + Uri.EscapeDataString(Encryption.Base64Encode(config.SecretKey))
        + "&applicazione=" + Uri.EscapeDataString(Encryption.Base64Encode(config.Applicazione.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    IEnumerator Recover(ConfigurationData config)
    {
        if (Message != null) Message.Content = "";
        if (RecuperaButton != null) RecuperaButton.Interactable = false;
        // Stays null when the failure callback runs. That callback has already shown its own
        // message, so the null test further down ends the routine without overwriting it.
        string? body = null;
        yield return ServerRequests.Send(BuildUrl(config, Email!.Text), null, new RequestOptions { LogAs = Endpoints.Recupera },
            r => body = r.Text,
            _ => ShowError("Errore imprevisto. Contattare l'amministratore"));
        // Usable again after any reply, also one that could not be read.
        if (RecuperaButton != null) RecuperaButton.Interactable = true;
        if (body == null) yield break;
        var reply = Json.FromJson<RecuperaViewModel>(body);
        if (Message != null)
        {
            // A reply without a message empties the text, so nothing from an earlier attempt
            // stays.
            Message.Content = reply.Message ?? "";
            Message.Color = reply.IsValid ? RegistrazioneManager.Green : RegistrazioneManager.Red;
        }
    }

    void ShowError(string text)
    {
        if (Message == null) return;
        Message.Content = text;
        Message.Color = RegistrazioneManager.Red;
    }

    public void Close()
    {
        Clear();
        RecuperaPanel?.SetActive(false);
        LoginPanel?.SetActive(true);
    }

    public void Clear()
    {
        if (Email != null) Email.Text = "";
    }
}
