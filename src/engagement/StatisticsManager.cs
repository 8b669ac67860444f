using System.Collections;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// View counters and viewing timers. Each counted view is posted at once; the timers run while their
/// content is in view and are posted together when the app quits or the user leaves the application.
/// </summary>
public sealed class StatisticsManager : Manager<StatisticsManager>, IViewCounter
{
    public string urlstatistic = Endpoints.Counter;
    public string urltimer = Endpoints.Timer;
    /// <summary>The content of the last view counted in the selected application; 0 until its first one.</summary>
    public int _currentContent;
    public WebForm form = new();
    public Routine? sendRequest;
    public List<CountTimer> CounterItems = new();

    /// <summary>The quit request, once started.</summary>
    public Routine? quitRequest;

    /// <summary>The application the timers were counted in.</summary>
    ConfigurationData? session;
    Routine? leftRequest;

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
        var config = ConfigurationManager.Instance?.configuration;
        form = Form(config?.PublicKey, config?.SecretKey);
    }

    static WebForm Form(string? key, string? secret)
    {
        var form = new WebForm();
        form.AddField("key", Encryption.Base64Encode(key));
        form.AddField("secretkey", Encryption.Base64Encode(secret));
        form.AddField("email", Encryption.Base64Encode(LoginController.Instance?.person?.Email));
        return form;
    }

    public void Sending(int content)
    {
        _currentContent = content;
        RefreshForm();
        form.AddField("content", Encryption.Base64Encode(content.ToString(CultureInfo.InvariantCulture)));
        sendRequest = StartRoutine(Send(urlstatistic, form));
    }

    /// <summary>Shared by the counter and the timers; requests are independent, none waits for another.</summary>
    public IEnumerator Send(string url, WebForm form) => Send(ServerRequests.AppUrl(url), url, form, _currentContent);

    IEnumerator Send(string? address, string url, WebForm form, int content)
    {
        if (content == 0 || address == null) yield break;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Content: {0}", content));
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

    /// <summary>A stopped timer runs on (a video carrying on in the corner); one that does not exist is left out.</summary>
    public void ResumeTime(int item)
    {
        var timer = CounterItems.FirstOrDefault(t => t.item == item);
        if (timer != null) timer.active = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var t in CounterItems)
            if (t.active) t.time += dt;
    }

    protected override void LateUpdate()
    {
        var now = ConfigurationManager.Instance?.configuration;
        if (ReferenceEquals(now, session)) return;
        // Timers belong to the application they were counted in: leaving it sends them to its own server,
        // rather than to the next application's at quit.
        if (session is { } left && _currentContent != 0 && CounterItems.Count > 0)
        {
            var timers = Form(left.PublicKey, left.SecretKey);
            timers.AddField("counters", Json.ToJson(CounterItems));
            leftRequest = StartRoutine(Send(left.Url + urltimer, urltimer, timers, _currentContent));
        }
        if (session != null)
        {
            CounterItems = new List<CountTimer>();
            _currentContent = 0;
        }
        session = now;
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
        var left = leftRequest;
        Application.DelayQuitWhile(() => !routine.IsDone || left is { IsDone: false });
    }
}
