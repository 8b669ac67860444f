using System.Collections;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// View counters and viewing timers. Each counted view is posted at once; the timers run while their
/// content is in view and are posted together when the application quits.
/// </summary>
public sealed class StatisticsManager : Manager<StatisticsManager>, IViewCounter
{
    public string urlstatistic = Endpoints.Counter;
    public string urltimer = Endpoints.Timer;
    /// <summary>The content of the last view counted; 0 until the first one, never reset.</summary>
    public int _currentContent;
    public WebForm form = new();
    public Routine? sendRequest;
    public List<CountTimer> CounterItems = new();

    /// <summary>The quit request, once started.</summary>
    public Routine? quitRequest;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        Application.QuitStarting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        Application.QuitStarting -= OnApplicationQuit;
        base.OnDestroy();
    }

    public void RefreshForm()
    {
        form = new WebForm();
        var config = ConfigurationManager.Instance?.configuration;
        form.AddField("key", Encryption.Base64Encode(config?.PublicKey));
        form.AddField("secretkey", Encryption.Base64Encode(config?.SecretKey));
        form.AddField("email", Encryption.Base64Encode(LoginController.Instance?.person?.Email));
    }

    public void Sending(int content)
    {
        _currentContent = content;
        RefreshForm();
        form.AddField("content", Encryption.Base64Encode(content.ToString(CultureInfo.InvariantCulture)));
        sendRequest = StartRoutine(Send(urlstatistic, form));
    }

    /// <summary>Shared by the counter and the timers; requests are independent, none waits for another.</summary>
    public IEnumerator Send(string url, WebForm form)
    {
        if (_currentContent == 0) yield break;
        var address = ServerRequests.AppUrl(url);
        if (address == null) yield break;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Content: {0}", _currentContent));
        // The reply body carries nothing the app reads.
        yield return ServerRequests.Send(address, form, new RequestOptions { LogAs = url }, onSuccess: null);
    }

    /// <summary>Starts the timer of <paramref name="item"/>; a timer that exists, running or stopped, is left as it is.</summary>
    public void StartTime(int item)
    {
        if (CounterItems.Any(t => t.item == item)) return;
        CounterItems.Add(new CountTimer { item = item, time = 0, active = true });
    }

    public void StopTime(int item)
    {
        var timer = CounterItems.FirstOrDefault(t => t.item == item);
        if (timer != null) timer.active = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var t in CounterItems)
            if (t.active) t.time += dt;
    }

    /// <summary>
    /// Posts every timer as a JSON array of {"item", "time", "active"}. The host keeps the app running for a
    /// moment so the request can finish; with no view counted since the start nothing is sent.
    /// </summary>
    public void OnApplicationQuit()
    {
        if (quitRequest != null || !IsActiveAndEnabled) return;
        RefreshForm();
        form.AddField("counters", Json.ToJson(CounterItems));
        var routine = StartRoutine(Send(urltimer, form));
        quitRequest = routine;
        Application.DelayQuitWhile(() => !routine.IsDone);
    }
}
