/*
 * Drives script runs without a window and checks what the user interface, the log and the runner's
 * counters show afterwards. Most tests parse a JSON script, hand the steps to a ScriptRunner and
 * let the host's InputSource call Apply once for every input frame it asks for, so scripted
 * actions travel the same way as real input. RunGallery does this on the gallery scene, RunLate on
 * a small screen whose parts appear with a delay; the camera and window tests call Apply directly.
 * Errors come through the static Log event, so the constructor subscribes and Dispose must
 * unsubscribe.
 */
using System.Globalization;
using System.Numerics;
using VellumarAR.Desktop.Gallery;
using VellumarAR.Desktop.Script;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.Desktop.Tests;

/// <summary>Scripts run headless on the same input path a host feeds: clicks, typing, keys and their failures.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    readonly TestRun run = new();
    readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because Dispose has to remove the very delegate that was added; a second
    /// lambda with the same body would not match.
    /// </summary>
    readonly Action<LogLevel, string> sink;

    public ScriptRunnerTests()
    {
        // Only error lines are kept, so Assert.Empty(errors) means that nothing failed, not that
        // nothing was logged. The lock keeps the list intact should lines be written from more
        // than one thread.
        sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
        Log.LineWritten += sink;
        Log.Console = false;
    }

    public void Dispose()
    {
        Log.LineWritten -= sink;
        run.Dispose();
    }

    /// <summary>Runs the gallery headless with a fixed step under <paramref name="script"/>; returns the runner and exit code.</summary>
    static (ScriptRunner runner, int exit) RunGallery(HeadlessHost host, string script, double seconds)
    {
        // Parse reports a bad script by returning null and setting the error text; here that is a
        // mistake in the test itself, so it becomes an exception.
        var steps = ScriptRunner.Parse(script, out var error) ?? throw new InvalidOperationException(error);
        int exit = 0;
        var runner = new ScriptRunner(steps, Path.GetTempPath(), host.Engine.UnscaledTime);
        // The handler only records the code and does not stop the host, so later steps still get
        // their turn after a failure. With several failures the last code stays.
        runner.Failed += code => exit = code;
        // The frame is filled with the screen size first and then passed by reference, so the
        // runner adds its clicks and keys to it. Apply reads the same unscaled clock whose value
        // the runner was given as its start.
        host.InputSource = () =>
        {
            var f = new InputFrame { ScreenWidth = host.ScreenWidth, ScreenHeight = host.ScreenHeight };
            runner.Apply(ref f, host.Engine.UnscaledTime);
            return f;
        };
        host.Engine.Scenes.Register(100, GalleryScene.Name, GalleryScene.Build);
        host.Engine.Scenes.Load(100);
        host.Run(seconds);
        return (runner, exit);
    }

    /// <summary>
    /// The last step is due at 1.1 s and the test runs for 1.5 s, which leaves 0.4 s for the final
    /// click to take effect. The two answers are clicked one after the other to show that the
    /// second replaces the first.
    /// </summary>
    public const string ClickAndType = """
        [
          {"at": 0.3, "click": "Accedi"},
          {"at": 0.6, "type": "demo@example.com", "into": "Email"},
          {"at": 0.9, "key": "Enter"},
          {"at": 1.0, "click": "Sì"},
          {"at": 1.1, "click": "Non so"}
        ]
        """;

    [Fact]
    public void A_script_clicks_by_name_and_text_types_into_fields_and_presses_keys()
    {
        using var host = new HeadlessHost(1.0 / 60);
        var (runner, exit) = RunGallery(host, ClickAndType, 1.5);
        Assert.Equal(0, exit);
        Assert.True(runner.Finished);
        Assert.Empty(errors);
        Assert.Equal("demo@example.com", SceneObject.Find("Email")!.GetComponent<InputField>()!.Text);
        var status = SceneObject.Find("Status")!.GetComponent<Text>()!;
        // The status shows the latest event only, so this text also proves that "Non so" was
        // handled after "Sì".
        Assert.Equal("Ultimo evento: risposta Non so", status.Content);
        Assert.True(SceneObject.Find("Non so")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(SceneObject.Find("Sì")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void Unmatched_covered_and_bad_steps_are_logged_as_errors_and_end_the_run_with_status_3()
    {
        using var host = new HeadlessHost(1.0 / 60);
        var (runner, exit) = RunGallery(host, """
            [
              {"at": 0.2, "click": "Nessuno si chiama così"},
              {"at": 0.3, "click": "Ristoranti"},
              {"at": 0.4, "key": "Ctrl+Hyper"},
              {"at": 0.5, "type": "x", "into": "Accedi"},
              {"at": 0.6, "click": "Inattivo"}
            ]
            """, 1.0);
        Assert.Equal(ScriptRunner.FailureExitCode, exit);
        // Five steps but four failures: the unknown name, the covered entry, the unknown key and
        // the button used as a text field. The click on "Inattivo" finds its target and does not
        // count.
        Assert.Equal(4, runner.Failures);
        Assert.Contains(errors, e => e.Contains("Nessuno si chiama così"));
        Assert.Contains(errors, e => e.Contains("'Ristoranti' is covered or off screen")); // scrolled out of the list's view
        Assert.Contains(errors, e => e.Contains("unknown key"));
        Assert.Contains(errors, e => e.Contains("no active, visible input field named 'Accedi'"));
        // A disabled button is still the visible match: the click reaches it and it ignores it.
        Assert.Equal("Ultimo evento: nessuno", SceneObject.Find("Status")!.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Each row pairs a script with a fragment of the expected reason, not the whole message. A
    /// time of "soon", for example, must give a reason that names "at".
    /// </summary>
    [Theory]
    [InlineData("{}", "JSON array")]
    [InlineData("[{\"at\": \"soon\", \"click\": \"A\"}]", "\"at\"")]
    [InlineData("[{\"at\": 1}]", "no action")]
    [InlineData("[{\"camera\": 3}]", "camera")]
    [InlineData("[{\"click\": ", "not valid JSON")]
    [InlineData("[{\"waitFor\": \"A\", \"timeout\": -1}]", "\"timeout\"")]
    [InlineData("[{\"waitLog\": \"\"}]", "needs something to wait for")]
    [InlineData("[{\"pause\": \"long\"}]", "\"pause\"")]
    [InlineData("[{\"window\": \"1280 by 720\"}]", "WIDTHxHEIGHT")]
    [InlineData("[{\"window\": \"10x10\"}]", "WIDTHxHEIGHT")]
    [InlineData("[{\"firstDrawn\": \"affresco\"}]", "needs \"into\"")]
    public void Malformed_scripts_are_refused_with_a_reason(string json, string reason)
    {
        Assert.Null(ScriptRunner.Parse(json, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Camera_steps_go_to_whoever_follows_camera_paths_relative_to_the_script()
    {
        using var t = new TestEngine();
        // The path can be given by file or by poses written in the script itself; the handler gets
        // one request for either form.
        var steps = ScriptRunner.Parse("""[{"at":0,"camera":{"path":"tour.json"}},{"at":0,"camera":{"poses":[]}}]""", out _)!;
        var got = new List<CameraPathRequest>();
        var runner = new ScriptRunner(steps, "/scripts", 0) { CameraPathHandler = got.Add };
        var f = new InputFrame();
        runner.Apply(ref f, 0); // steps without input frames all run at once
        Assert.Equal(2, got.Count);
        // The relative name is joined to the folder passed as the runner's second argument, so
        // "tour.json" under "/scripts" becomes "/scripts/tour.json".
        Assert.Equal("/scripts/tour.json", got[0].Path);
        Assert.Equal("{\"poses\":[]}", got[1].InlineJson);
        Assert.Equal(0, runner.Failures);

        // Nobody to follow the path: the step fails like one that matches nothing.
        var alone = new ScriptRunner(ScriptRunner.Parse("""[{"camera":"tour.json"}]""", out _)!, "/scripts", 0);
        alone.Apply(ref f, 0);
        Assert.Equal(1, alone.Failures);
    }

    [Fact]
    public void Window_steps_resize_the_window_and_fail_without_one()
    {
        using var t = new TestEngine();
        var got = new List<(int, int)>();
        var runner = new ScriptRunner(ScriptRunner.Parse("""[{"window":"1280x720"},{"window":"540x960"}]""", out _)!, "/scripts", 0) { ResizeWindow = (w, h) => got.Add((w, h)) };
        var f = new InputFrame();
        runner.Apply(ref f, 0);
        Assert.Equal([(1280, 720), (540, 960)], got);
        // With no ResizeWindow handler set, the same kind of step is counted as a failure instead
        // of being passed over.
        var headless = new ScriptRunner(ScriptRunner.Parse("""[{"window":"1280x720"}]""", out _)!, "/scripts", 0);
        headless.Apply(ref f, 0);
        Assert.Equal(1, headless.Failures);
    }

    [Fact]
    public void The_topmost_of_two_matches_gets_the_click()
    {
        using var host = new HeadlessHost(1.0 / 60);
        host.Frame();
        var canvas = DefaultControls.CreateCanvas();
        DefaultControls.CreateEventSystem();
        var log = new List<string>();
        var low = DefaultControls.CreateButton(canvas.Transform, "Salva", "Salva");
        low.OnClick.AddListener(() => log.Add("low"));
        var overlay = DefaultControls.CreateCanvas("Popup", null, sortingOrder: 3);
        var high = DefaultControls.CreateButton(overlay.Transform, "Conferma", "Salva");
        // Moved by 200 from its default place so that the buttons do not share a position: the
        // choice has to come from the canvas order (3 for the popup), and the log tells which one
        // was pressed.
        high.Rect().AnchoredPosition = new Vector2(0, -200);
        high.OnClick.AddListener(() => log.Add("high"));
        var steps = ScriptRunner.Parse("""[{"at":0,"click":"Salva"}]""", out _)!;
        var runner = new ScriptRunner(steps, ".", host.Engine.UnscaledTime);
        host.InputSource = () => { var f = new InputFrame { ScreenWidth = 540, ScreenHeight = 960 }; runner.Apply(ref f, host.Engine.UnscaledTime); return f; };
        // Six frames of 1/60 s give the click 0.1 s to go through; the steps are applied from
        // within Frame by way of InputSource.
        for (int i = 0; i < 6; i++) host.Frame();
        Assert.Equal(new[] { "high" }, log);
    }

    /// <summary>
    /// A screen whose parts come late, as a server's answers make them: "Apri" shows "Conferma" 0.8 s after
    /// it is pressed; "Conferma" writes a text and a log line; the target "lampada" is found at 1.5 s.
    /// </summary>
    sealed class LateScreen : Component
    {
        public SceneObject? Panel;
        public Text? Status;
        public ImageTargetBehaviour? Target;

        public void Open() => StartRoutine(Show());

        System.Collections.IEnumerator Show()
        {
            yield return new WaitSeconds(0.8f);
            Panel!.SetActive(true);
        }

        /// <summary>
        /// Reports the target on every frame from 1.5 s on, whether or not a button was pressed, so
        /// a wait for it ends at a known time.
        /// </summary>
        protected override void Update()
        {
            if (Time.Now >= 1.5f) Target!.ReportStatus(TargetStatus.Tracked);
        }
    }

    /// <summary>
    /// Builds the late screen, runs the script for at most bound seconds, and returns the engine
    /// time at the end so callers can tell an early stop from reaching the bound.
    /// </summary>
    static (ScriptRunner runner, int exit, double ended, string status) RunLate(string script, double bound)
    {
        using var host = new HeadlessHost(1.0 / 30);
        host.Frame();
        var canvas = DefaultControls.CreateCanvas();
        DefaultControls.CreateEventSystem();
        // The component sits on the canvas and not on the panel, since the panel is inactive while
        // the routine that shows it is still waiting.
        var screen = canvas.AddComponent<LateScreen>();
        var open = DefaultControls.CreateButton(canvas.Transform, "Apri", "Apri");
        open.Rect().AnchoredPosition = new Vector2(0, 200);
        open.OnClick.AddListener(screen.Open);
        screen.Panel = DefaultControls.CreatePanel(canvas.Transform, "Pannello");
        var confirm = DefaultControls.CreateButton(screen.Panel.Transform, "Conferma", "Conferma");
        screen.Status = DefaultControls.CreateText(canvas.Transform, "Stato", "in attesa");
        screen.Status.Rect().AnchoredPosition = new Vector2(0, -300);
        confirm.OnClick.AddListener(() => { screen.Status.Content = "Confermato alle " + Time.Now.ToString("0.0", CultureInfo.InvariantCulture); Log.Debug("Conferma ricevuta"); });
        // Hidden only after its button has been built inside it; from here "Conferma" is not
        // active until Show has waited its 0.8 s.
        screen.Panel.SetActive(false);
        screen.Target = ImageTargetBehaviour.Attach(new SceneObject("ImageTarget lampada"), "lampada", 20, 20);

        var steps = ScriptRunner.Parse(script, out var error) ?? throw new InvalidOperationException(error);
        int exit = 0;
        var runner = new ScriptRunner(steps, Path.GetTempPath(), host.Engine.UnscaledTime);
        runner.Failed += code => exit = code;
        host.InputSource = () =>
        {
            var f = new InputFrame { ScreenWidth = 540, ScreenHeight = 960 };
            runner.Apply(ref f, host.Engine.UnscaledTime);
            return f;
        };
        host.Run(bound);
        return (runner, exit, host.Engine.UnscaledTime, screen.Status.Content);
    }

    [Fact]
    public void Wait_steps_hold_the_script_until_their_condition_holds_and_quit_ends_the_run()
    {
        // Without the waits the click on "Conferma" would come before its panel shows.
        var (runner, exit, ended, confirmed) = RunLate("""
            [
              {"click": "Apri"},
              {"waitFor": "Conferma", "timeout": 3},
              {"click": "Conferma"},
              {"waitText": "Confermato alle"},
              {"waitLog": "Conferma ricevuta"},
              {"waitTarget": "lampada"},
              {"pause": 0.5},
              {"quit": true}
            ]
            """, bound: 20);
        Assert.Equal(0, exit);
        Assert.True(runner.Finished);
        Assert.Empty(errors);
        // The prefix "Confermato alle " is 16 characters long, so the slice from 16 is the time
        // alone, written and parsed with the invariant culture.
        Assert.True(confirmed.StartsWith("Confermato alle ", StringComparison.Ordinal) && double.Parse(confirmed[16..], CultureInfo.InvariantCulture) >= 0.8, confirmed); // not before the panel showed
        Assert.InRange(ended, 2.0, 2.3); // target at 1.5 s, pause 0.5 s, then quit: not the 20 s bound
    }

    /// <summary>
    /// The limits of 0.5 s end before the target is reported at 1.5 s. In the last row the button
    /// is pressed once, so one line of the two asked for has arrived when time runs out.
    /// </summary>
    [Theory]
    [InlineData("""[{"waitFor": "Conferma", "timeout": 0.5}, {"click": "Conferma"}]""", "nothing active is named or shows 'Conferma'")]
    [InlineData("""[{"waitLog": "Conferma ricevuta", "timeout": 0.5}]""", "no log line holds 'Conferma ricevuta'")]
    [InlineData("""[{"waitText": "Confermato", "timeout": 0.5}]""", "no text on screen shows 'Confermato'")]
    [InlineData("""[{"waitTarget": "lampada", "timeout": 0.5}]""", "the target 'lampada' is not found")]
    [InlineData("""[{"click": "Apri"}, {"waitFor": "Conferma"}, {"click": "Conferma"}, {"waitLog": "Conferma ricevuta", "count": 2, "timeout": 0.5}]""", "1 of 2 log lines holding 'Conferma ricevuta'")]
    public void A_wait_that_times_out_says_what_it_waited_for_and_ends_the_run_with_status_4(string script, string why)
    {
        var (runner, exit, ended, _) = RunLate(script, bound: 20);
        Assert.Equal(ScriptRunner.TimeoutExitCode, exit);
        Assert.Equal(1, runner.Failures); // the click after it never ran
        var error = Assert.Single(errors);
        Assert.Contains("timed out after 0.5 s: " + why, error);
        // The bound is 20 s, so ending before 3 s shows that the time-out itself stopped the run.
        Assert.True(ended < 3, $"the run went on to {ended} s after the time-out");
    }

    [Fact]
    public void A_wait_for_a_log_line_only_counts_lines_after_the_last_action()
    {
        // The first waitLog is met by the line that the click wrote. Pressing Tab is a new action,
        // so that older line no longer counts and the second wait runs out after 0.5 s.
        var (_, exit, _, _) = RunLate("""
            [
              {"click": "Apri"},
              {"waitFor": "Conferma"},
              {"click": "Conferma"},
              {"waitLog": "Conferma ricevuta"},
              {"key": "Tab"},
              {"waitLog": "Conferma ricevuta", "timeout": 0.5}
            ]
            """, bound: 20);
        Assert.Equal(ScriptRunner.TimeoutExitCode, exit);
    }
}
