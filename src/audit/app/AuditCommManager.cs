using KestrovaLib.Threading;
using VellumarAR.Platform;
using Document = KestrovaLib.AuditData.Document;

namespace VellumarAR.App;

/// <summary>
/// The app's side of the audit client: tasks become callbacks, download failures go to an error callback,
/// and each downloaded marker is handed to the main thread through the dispatcher.
/// </summary>
public sealed class AuditCommManager : CanDispatch
{
    // One per run: the service address, session token and dispatcher belong to that run's login, and two
    // runs side by side (tests) must not send each other's requests to their servers.
    static readonly RunLocal<AuditCommManager> m_instance = new(() => new AuditCommManager());
    public static AuditCommManager Instance => m_instance.Value!;

    /// <summary>The app uses <see cref="Instance"/>; tests make fresh ones.</summary>
    internal AuditCommManager() { }

    /// <summary>This manager's client of the audit service.</summary>
    public KestrovaLib.API.API Api { get; } = new();

    public List<Document>? m_documents;

    public async Task DownloadDocumentsAsync(string email, Action<List<Document>>? onFinished, Action<Exception>? onError)
    {
        try
        {
            var list = await Api.GetAuditAsync(email);
            m_documents = list;
            onFinished?.Invoke(list);
        }
        catch (Exception e)
        {
            onError?.Invoke(e);
        }
    }

    public async Task DownloadAllMarkers(List<Document> documents, Action<(Uri address, Document document), byte[]> onEach, Action? onFinished, Action<Exception>? onError)
    {
        try
        {
            await Api.GetAuditMarkerImagesAsync(documents, (item, bytes) => Dispatch(() => onEach(item, bytes)), onFinished);
        }
        catch (Exception e)
        {
            onError?.Invoke(e);
        }
    }

    public Task SendStart(string email, int schedaId) => Api.AuditStartScheda(email, schedaId);

    public Task SendStop(string email, int schedaId, string result) => Api.AuditStopScheda(email, schedaId, result);
}
