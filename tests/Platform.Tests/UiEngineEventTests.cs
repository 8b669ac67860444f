/*
 * Pins the calling rules of EngineEvent: persistent listeners run before those added in code, a
 * throwing listener does not stop the others, and changes made during a call count from the next
 * one. The TestEngine is there to collect the errors that Invoke logs instead of passing on.
 */
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class UiEngineEventTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Scene_wired_listeners_survive_RemoveAllListeners_and_run_first_in_order()
    {
        var log = new List<string>();
        var e = new EngineEvent<string>();
        e.AddListener(s => log.Add("code1 " + s));
        // Added second but expected first: its kind decides before the order of adding, which then
        // ranks the two code listeners.
        e.AddPersistentListener(s => log.Add("scene " + s));
        e.AddListener(s => log.Add("code2 " + s));
        e.Invoke("a");
        Assert.Equal(new[] { "scene a", "code1 a", "code2 a" }, log);

        e.RemoveAllListeners();
        log.Clear();
        e.Invoke("b");
        Assert.Equal(new[] { "scene b" }, log);
        Assert.Equal((1, 0), (e.PersistentListenerCount, e.RuntimeListenerCount));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run_and_changes_during_a_call_apply_next_time()
    {
        var e = new EngineEvent<int, bool>();
        int after = 0, late = 0;
        e.AddListener((_, _) => throw new InvalidOperationException("boom"));
        // Each call adds another listener. The first Invoke adds one that must not run yet; the
        // second runs that one and adds another, so late ends at 1, not 2.
        e.AddListener((n, ok) => { after += n; e.AddListener((_, _) => late++); });
        e.Invoke(2, true);
        Assert.Equal(2, after);
        Assert.Equal(0, late);
        Assert.Contains(t.Errors, l => l.Contains("boom"));
        e.Invoke(1, true);
        Assert.Equal(1, late);

        var plain = new EngineEvent();
        int n = 0;
        Action inc = () => n++;
        plain.AddListener(inc); plain.AddListener(inc);
        // The same delegate was added twice, and one removal takes away a single entry, so Invoke
        // still counts once.
        plain.RemoveListener(inc);
        plain.Invoke();
        Assert.Equal(1, n);
    }
}
