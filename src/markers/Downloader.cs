using System.Collections;
using System.Globalization;
using System.Text;
using VellumarAR.Platform;

namespace VellumarAR.App;

public delegate void EventWrite(string text);
public delegate void EventError(string url, string error);
public delegate void EventDone(Transform Parent, string url, string filename);
public delegate void EventTotal(string url, float total);

/// <summary>
/// The shared transfer component: each routine sends one request, writes the body to a file and reports
/// through callbacks. The caller runs the routine on its own component, so stopping that component's
/// routines silences the callbacks.
/// </summary>
public sealed class Downloader : Manager<Downloader>
{

    /// <summary>The request most recently started by any routine; routines never read their results from it.</summary>
    public WebRequest? www;
    public ProgressBar? progressBar;


    /// <summary>An absolute name is used as it stands; a relative one lands in the temporary cache.</summary>
    internal static string BodyPath(string filename) =>
        Path.IsPathRooted(filename) ? filename : Path.Combine(AppFolders.TemporaryCachePath, filename);

    public IEnumerator PostDownload(string filename, string url, WebForm form, EventWrite Done, EventError? eventError)
    {
        Log.Debug("Downloader => PostDownload : " + url);
        var path = BodyPath(filename);
        // A stale body must never reach Done as if it were this reply.
        if (!TryDelete(path)) yield break;
        yield return ServerRequests.Send(url, form, ToFile(path),
            _ => { if (ReadBody(path) is { } text) Done(text); },
            // After a failure the file was never written; what arrived (an error page) is in memory.
            r => { if (eventError != null) eventError(url, r.Error); else Done(r.Text); });
    }

    public IEnumerator GetDownload(string filename, string url, EventWrite? Done, EventError? eventError)
    {
        var path = BodyPath(filename);
        yield return ServerRequests.Send(url, null, ToFile(path),
            r => { if (Done != null && r.ReceivedCompletely && ReadBody(path) is { } text) Done(text); },
            r =>
            {
                if (eventError != null) eventError(url, r.Error);
                else if (Done != null && r.ReceivedCompletely) Done(r.Text);
            });
    }

    public IEnumerator GetDownload(Transform Parent, string filename, string url, EventTotal? total, EventError? eventError, EventDone? Done)
    {
        var path = BodyPath(filename);
        StateProgressBar(true);
        bool settled = true;
        yield return ServerRequests.Send(url, null, ToFile(path) with { LoadingScreen = LoadingScreenUse.Progress },
            r =>
            {
                total?.Invoke(url, r.DownloadedBytes);
                // Success means the body was moved into place whole; anything less leaves the view as it is.
                settled = r.ReceivedCompletely;
                if (settled) Done?.Invoke(Parent, url, filename);
            },
            r =>
            {
                total?.Invoke(url, r.DownloadedBytes);
                eventError?.Invoke(url, r.Error);
            });
        if (settled) StateProgressBar(false);
    }

    RequestOptions ToFile(string path) => new() { ToFile = path, OnCreated = r => www = r };

    void StateProgressBar(bool state)
    {
        try
        {
            if (progressBar != null) progressBar.SceneObject.SetActive(state);
        }
        catch (Exception e)
        {
            Log.Error((e.InnerException ?? e).ToString());
        }
    }

    static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Downloader: cannot remove the old body {path}: {e.Message}");
            return false;
        }
    }

    static string? ReadBody(string path)
    {
        try
        {
            // UTF-8 unless a byte-order mark says otherwise.
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}

/// <summary>The transfer counter view.</summary>
public sealed class ProgressBar : Manager<ProgressBar>
{
    public Text? Message;
    public int numProgress;
    public int numTotal;
    public float progress;
    public float total;

    // A view inside a canvas: it lives as long as its canvas, so it does not move the canvas across loads.
    protected override bool SurvivesLoads => false;

    public void OnChange(float progress, float total)
    {
        this.progress = progress;
        this.total = total;
    }

    public void Clear()
    {
        progress = 0;
        total = 0;
    }

    protected override void OnDisable() => Clear();

    protected override void Update()
    {
        if (numProgress != numTotal && Message != null)
            Message.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", numProgress, numTotal);
    }
}

/// <summary>Holds the progress view for scene controls; nothing in the app drives it.</summary>
public sealed class ProgressBarManager : Manager<ProgressBarManager>
{
    public ProgressBar? progressBar;
    public bool changed;

    protected override bool SurvivesLoads => false;
}
