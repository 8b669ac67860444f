/*
 * Download refreshes the credential form, disables the button and starts PostDownload inside
 * WithButtonBack, which enables the button again when the request routine ends. PostDownload
 * deletes any local file with the document's name, posts the form and reads a JSON reply. The
 * reply carries only an address, which goes to UrlOpener; the document itself is not saved here. A
 * failed request or an unusable reply shows the Unavailable message instead.
 */
using System.Collections;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The download button of the printable marker document: asks the server for its address and opens it.</summary>
public sealed class DownloadButton : Component
{
    public string PathName = "";
    public WebForm form = new();
    public Routine? sendRequest;
    public WebRequest? www;
    /// <summary>The menu button that starts the download; not interactable while a request is on its way.</summary>
    public Button? Button;

    public const string Unavailable = "Documento non disponibile, riprova più tardi";

    protected override void Awake() => PathName = AppFolders.PersistentDataPath + "/";

    /// <summary>
    /// The application's name with "_" for spaces, "_" + category when one is chosen, ".pdf"; reduced to
    /// one plain file name, since both parts come from the servers.
    /// </summary>
    public static string DocumentName(string? nome, string? category)
    {
        // "Museo Arte" with category "sala" gives "Museo_Arte_sala" before SafeFileName; spaces in
        // the category are not replaced at this step.
        var stem = string.IsNullOrEmpty(nome) ? "download" : nome.Replace(" ", "_", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(category)) stem += "_" + category;
        return SafeFileName.From(stem, "download") + ".pdf";
    }

    public void Download()
    {
        var manager = ConfigurationManager.Instance;
        var config = manager?.configuration;
        var name = DocumentName(config?.Nome, manager?.category);
        var stale = Path.Combine(AppFolders.PersistentDataPath, name);
        RefreshForm();
        // Checked before the button is disabled, so this early return cannot leave it disabled.
        if (config == null)
        {
            Log.Warning("DownloadButton: no application selected");
            return;
        }
        if (Button != null) Button.Interactable = false;
        sendRequest = StartRoutine(WithButtonBack(PostDownload(stale, config.Url + Endpoints.Download, form, null)));
    }

    IEnumerator WithButtonBack(IEnumerator request)
    {
        // The finally block runs once the nested request has finished, or if this iterator is
        // disposed while waiting.
        try { yield return request; }
        finally { if (Button != null) Button.Interactable = true; }
    }

    void RefreshForm() => form = ServerRequests.CredentialForm(CredentialFields.Applicazione | CredentialFields.Categoria);

    IEnumerator PostDownload(string filename, string url, WebForm postForm, EventWrite? Done)
    {
        Log.Debug("DownloadButton => PostDownload : " + url);
        Log.Debug("File: " + filename);
        try
        {
            // A file that cannot be deleted is only logged, and the request still goes out.
            if (File.Exists(filename)) File.Delete(filename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DownloadButton: cannot remove {filename}: {e.Message}");
        }
        yield return ServerRequests.Send(url, postForm, new RequestOptions
        {
            ReportFailureAs = nameof(DownloadButton) + " : OnError",
            OnCreated = r => www = r,
        }, r =>
        {
            // Runs before parsing, so a callback gets the raw text even when the reply is
            // unreadable; Download passes null.
            Done?.Invoke(r.Text);
            // Valid JSON without a url also fails here; an empty reason is then logged as "no
            // address".
            if (!Json.TryFromJson<DownloadPdfFile>(r.Text, out var reply, out var why) || string.IsNullOrEmpty(reply?.url))
            {
                Log.Warning("DownloadButton: the document reply could not be read: " + (string.IsNullOrEmpty(why) ? "no address" : why));
                ErrorManager.Instance?.Message(Unavailable, false);
                return;
            }
            UrlOpener.Current.Open(reply.url);
        }, _ => ErrorManager.Instance?.Message(Unavailable, false));
    }
}
