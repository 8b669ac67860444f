using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Script;

/// <summary>A scripted camera path: a file of poses, or the poses inline as JSON.</summary>
public sealed record CameraPathRequest(string? Path, string? InlineJson);

/// <summary>
/// One step of a script, as read from its JSON object. <paramref name="Seconds"/> is a wait's time-out
/// or a pause's length; <paramref name="Count"/> how many matching log lines a log wait needs.
/// </summary>
public sealed record ScriptStep(int Index, double At, string Kind, string? Target, string? Text, string? Into, string? Key, CameraPathRequest? Camera, string Raw, double Seconds = 0, int Count = 1)
{
    public bool IsWait => Kind is "waitFor" or "waitText" or "waitLog" or "waitTarget";
}

/// <summary>
/// Runs a <c>--script</c> file: steps that act like a person at the mouse and keyboard. Steps are fed
/// through the host's input path (the same <see cref="InputFrame"/> the real devices fill), so headless
/// and windowed runs behave alike. A click goes to the topmost active, visible object of that name or
/// button of that visible text; a step that matches nothing is logged as an error and makes the run end
/// with exit status 3. Steps run in order; <c>at</c> is the earliest time a step starts. Wait steps hold
/// the steps after them until their condition holds (an object shown, a text on screen, a log line, a
/// target found); one that times out is logged and ends the run at once with exit status 4.
/// </summary>
public sealed class ScriptRunner
{
    public const int FailureExitCode = 3;
    public const int TimeoutExitCode = 4;
    /// <summary>How long a wait step waits when the script does not say.</summary>
    public const double DefaultTimeoutSeconds = 15;
    const int maxLogLines = 50_000;

    readonly List<ScriptStep> steps;
    readonly Queue<Action<FrameEdit>> frames = new();
    readonly string baseDir;
    readonly double start;
    readonly List<string> logLines = new();
    int next;
    double? stepStarted;
    int logMark;
    string lastWhy = "";

    /// <summary>Steps that matched nothing or could not run.</summary>
    public int Failures { get; private set; }
    public bool Finished => next >= steps.Count && frames.Count == 0;
    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <summary>Takes a screenshot of the next presented frame (the window host sets it).</summary>
    public Action<string>? Screenshot { get; set; }
    /// <summary>Captures the first frame a target's contents are drawn, or are drawn fading out (the window host sets it): target, file, fading out.</summary>
    public Action<string, string, bool>? FirstDrawn { get; set; }
    /// <summary>Raised once per failure with the exit status the run must end with.</summary>
    public event Action<int>? Failed;

    /// <summary>Gives the window a new size in pixels (the window host sets it).</summary>
    public Action<int, int>? ResizeWindow { get; set; }

    /// <summary>Follows a camera step's path (the host wires the simulated desk here); null when nothing can.</summary>
    public Action<CameraPathRequest>? CameraPathHandler { get; set; }

    public ScriptRunner(IEnumerable<ScriptStep> steps, string baseDir, double startTime)
    {
        var list = steps.ToList();
        // Timed scripts may list steps in any order; once a script waits, its order is the file's.
        this.steps = list.Any(s => s.IsWait || s.Kind == "pause") ? list.OrderBy(s => s.Index).ToList()
            : list.OrderBy(s => s.At).ThenBy(s => s.Index).ToList();
        this.baseDir = baseDir;
        start = startTime;
        if (this.steps.Any(s => s.Kind == "waitLog")) Log.LineWritten += OnLogLine;
    }

    // Called under the log lock from any thread; the runner's own step lines are not what a script waits for.
    void OnLogLine(LogLevel level, string text)
    {
        if (text.StartsWith("Script step ", StringComparison.Ordinal)) return;
        lock (logLines)
        {
            if (logLines.Count >= maxLogLines) { logLines.RemoveRange(0, maxLogLines / 2); logMark = Math.Max(0, logMark - maxLogLines / 2); }
            logLines.Add(text);
        }
    }

    // ---- reading ----

    /// <summary>Reads a script file; null with an error text when the file is missing or malformed.</summary>
    public static List<ScriptStep>? Read(string path, out string error)
    {
        try { return Parse(File.ReadAllText(path), out error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
    }

    public static List<ScriptStep>? Parse(string json, out string error)
    {
        error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { error = "not valid JSON: " + e.Message; return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { error = "a script is a JSON array of steps"; return null; }
            var list = new List<ScriptStep>();
            int i = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                i++;
                var raw = el.GetRawText();
                if (el.ValueKind != JsonValueKind.Object) { error = $"step {i} is not an object"; return null; }
                double at = 0;
                if (el.TryGetProperty("at", out var atEl) && !(atEl.ValueKind == JsonValueKind.Number && atEl.TryGetDouble(out at) && at >= 0 && double.IsFinite(at)))
                { error = $"step {i}: \"at\" must be a number of seconds"; return null; }
                string? Str(string name) => el.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                ScriptStep step;
                if (Str("click") is { } click) step = new(i, at, "click", click, null, null, null, null, raw);
                else if (Str("type") is { } type) step = new(i, at, "type", null, type, Str("into"), null, null, raw);
                else if (Str("key") is { } key) step = new(i, at, "key", null, null, null, key, null, raw);
                else if (el.TryGetProperty("camera", out var cam))
                {
                    CameraPathRequest req = cam.ValueKind switch
                    {
                        JsonValueKind.String => new(cam.GetString(), null),
                        JsonValueKind.Object when cam.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String => new(p.GetString(), null),
                        JsonValueKind.Object => new(null, cam.GetRawText()),
                        _ => new(null, null),
                    };
                    if (req.Path == null && req.InlineJson == null) { error = $"step {i}: \"camera\" needs a path or poses"; return null; }
                    step = new(i, at, "camera", null, null, null, null, req, raw);
                }
                else if (Str("window") is { } size)
                {
                    if (!TryParseSize(size, out _, out _)) { error = $"step {i}: \"window\" takes WIDTHxHEIGHT"; return null; }
                    step = new(i, at, "window", size, null, null, null, null, raw);
                }
                else if (Str("screenshot") is { } shot) step = new(i, at, "screenshot", shot, null, null, null, null, raw);
                else if ((Str("firstDrawn") ?? Str("fadingOut")) is { } drawnTarget)
                {
                    var kind = Str("firstDrawn") != null ? "firstDrawn" : "fadingOut";
                    if (Str("into") is not { Length: > 0 } into) { error = $"step {i}: \"{kind}\" needs \"into\", the picture to write"; return null; }
                    step = new(i, at, kind, drawnTarget, null, into, null, null, raw);
                }
                else if (el.TryGetProperty("quit", out var q) && q.ValueKind == JsonValueKind.True) step = new(i, at, "quit", null, null, null, null, null, raw);
                else if (WaitKinds.FirstOrDefault(k => Str(k) != null) is { } wait)
                {
                    double timeout = DefaultTimeoutSeconds;
                    if (el.TryGetProperty("timeout", out var tEl) && !(tEl.ValueKind == JsonValueKind.Number && tEl.TryGetDouble(out timeout) && timeout > 0 && double.IsFinite(timeout)))
                    { error = $"step {i}: \"timeout\" must be a positive number of seconds"; return null; }
                    var what = Str(wait)!;
                    if (what.Length == 0) { error = $"step {i}: \"{wait}\" needs something to wait for"; return null; }
                    int count = 1;
                    if (el.TryGetProperty("count", out var cEl) && !(cEl.ValueKind == JsonValueKind.Number && cEl.TryGetInt32(out count) && count >= 1))
                    { error = $"step {i}: \"count\" must be a whole number from 1"; return null; }
                    step = new(i, at, wait, what, what, null, null, null, raw, timeout, count);
                }
                else if (el.TryGetProperty("pause", out var pEl))
                {
                    if (!(pEl.ValueKind == JsonValueKind.Number && pEl.TryGetDouble(out var pause) && pause >= 0 && double.IsFinite(pause)))
                    { error = $"step {i}: \"pause\" must be a number of seconds"; return null; }
                    step = new(i, at, "pause", null, null, null, null, null, raw, pause);
                }
                else { error = $"step {i} has no action (click, type, key, camera, screenshot, firstDrawn, fadingOut, quit, pause, waitFor, waitText, waitLog or waitTarget)"; return null; }
                list.Add(step);
            }
            return list;
        }
    }

    // ---- running ----

    /// <summary>What the current frame's synthetic input changes in the host's frame.</summary>
    public sealed class FrameEdit
    {
        public Vector2? Mouse;
        public bool? LeftButton;
        public string? Typed;
        public List<Key> Pressed = new();
        public List<Key> Held = new();
    }

    static readonly string[] WaitKinds = { "waitFor", "waitText", "waitLog", "waitTarget" };

    /// <summary>The host calls this once per frame with the input it read; synthetic input goes on top.</summary>
    public void Apply(ref InputFrame frame, double now)
    {
        while (frames.Count == 0 && next < steps.Count && now - start >= steps[next].At - 1e-9)
        {
            var s = steps[next];
            if (s.IsWait || s.Kind == "pause")
            {
                if (stepStarted is not { } since)
                {
                    stepStarted = since = now;
                    Log.Debug($"Script step {s.Index}: {Describe(s)}");
                }
                if (s.Kind == "pause" ? now - since >= s.Seconds - 1e-9 : Holds(s))
                {
                    if (s.IsWait) Log.Debug($"Script step {s.Index} done after {(now - since).ToString("0.###", CultureInfo.InvariantCulture)} s");
                    stepStarted = null;
                    next++;
                    continue;
                }
                if (s.IsWait && now - since >= s.Seconds) TimeOut(s);
                break;
            }
            next++;
            lock (logLines) logMark = logLines.Count; // a wait for a log line looks at what came after the last action
            Begin(s);
        }
        if (frames.Count == 0) return;
        var edit = new FrameEdit();
        frames.Dequeue()(edit);
        if (edit.Mouse is { } m) frame.MousePosition = m;
        if (edit.LeftButton is { } down)
        {
            var buttons = frame.MouseButtons is { Length: >= 3 } b ? (bool[])b.Clone() : new bool[3];
            buttons[0] = down;
            frame.MouseButtons = buttons;
        }
        if (edit.Typed != null) frame.Typed = (frame.Typed ?? "") + edit.Typed;
        if (edit.Pressed.Count > 0) frame.KeysPressed = (frame.KeysPressed ?? Array.Empty<Key>()).Concat(edit.Pressed).ToArray();
        if (edit.Held.Count > 0) frame.KeysHeld = (frame.KeysHeld ?? Array.Empty<Key>()).Concat(edit.Held).Distinct().ToArray();
    }

    void Begin(ScriptStep s)
    {
        Log.Debug($"Script step {s.Index} at {s.At.ToString(CultureInfo.InvariantCulture)}s: {Describe(s)}");
        switch (s.Kind)
        {
            case "click":
                if (Locate(s.Target!, out var p, out var why)) QueueClick(p);
                else Fail(s, why);
                break;
            case "type":
                if (s.Into != null)
                {
                    if (!LocateField(s.Into, out var fp, out var whyField)) { Fail(s, whyField); break; }
                    QueueClick(fp);
                    QueueKey(Key.End, Array.Empty<Key>()); // type after what the field holds, wherever the click put the caret
                }
                frames.Enqueue(e => e.Typed = s.Text);
                break;
            case "key":
                if (!ParseKey(s.Key!, out var key, out var mods)) { Fail(s, $"unknown key '{s.Key}'"); break; }
                QueueKey(key, mods);
                break;
            case "camera":
                var req = s.Camera!;
                if (req.Path != null && !Path.IsPathRooted(req.Path)) req = req with { Path = Path.GetFullPath(Path.Combine(baseDir, req.Path)) };
                if (CameraPathHandler is { } follow) follow(req);
                else Fail(s, "no camera source here follows camera paths");
                break;
            case "screenshot":
                var target = Path.IsPathRooted(s.Target!) ? s.Target! : Path.GetFullPath(Path.Combine(baseDir, s.Target!));
                if (Screenshot == null) Log.Warning($"Script step {s.Index}: screenshots need a window; {target} not written");
                else Screenshot(target);
                break;
            case "firstDrawn" or "fadingOut":
                var file = Path.IsPathRooted(s.Into!) ? s.Into! : Path.GetFullPath(Path.Combine(baseDir, s.Into!));
                if (FirstDrawn == null) Fail(s, "capturing a drawn frame needs a window");
                else FirstDrawn(s.Target!, file, s.Kind == "fadingOut");
                break;
            case "quit":
                Application.Quit();
                break;
            case "window":
                TryParseSize(s.Target!, out var w, out var h);
                if (ResizeWindow is { } resize) resize(w, h);
                else Fail(s, "there is no window to resize");
                break;
        }
    }

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    // Typed text can be a password: the log shows only what was typed into where, never the text.
    static string Describe(ScriptStep s) =>
        s.Kind == "type" ? $"type {s.Text?.Length ?? 0} characters into '{s.Into}'" : s.Raw;

    bool Holds(ScriptStep s)
    {
        switch (s.Kind)
        {
            case "waitFor":
                return Locate(s.Target!, out _, out lastWhy);
            case "waitText":
                lastWhy = $"no text on screen shows '{s.Text}'";
                return TextOnScreen(s.Text!);
            case "waitLog":
                int seen = 0;
                lock (logLines)
                {
                    for (int i = logMark; i < logLines.Count; i++)
                        if (logLines[i].Contains(s.Text!, StringComparison.Ordinal) && ++seen >= s.Count) return true;
                }
                lastWhy = s.Count == 1 ? $"no log line holds '{s.Text}'" : $"{seen} of {s.Count} log lines holding '{s.Text}'";
                return false;
            case "waitTarget":
                lastWhy = $"the target '{s.Target}' is not found";
                foreach (var t in SceneObject.FindObjectsOfType<ImageTargetBehaviour>())
                    if ((t.TrackableName == s.Target || t.Name == s.Target) && t.Status is TargetStatus.Tracked or TargetStatus.Extended) return true;
                return false;
        }
        return true;
    }

    void TimeOut(ScriptStep s)
    {
        Failures++;
        next = steps.Count;
        stepStarted = null;
        Log.Error($"Script step {s.Index} timed out after {s.Seconds.ToString("0.###", CultureInfo.InvariantCulture)} s: {lastWhy} ({Describe(s)})");
        Failed?.Invoke(TimeoutExitCode);
        Application.Quit(); // the steps after it assumed the condition: nothing more to learn from this run
    }

    /// <summary>An active text under an active root canvas, inside the screen, whose content holds <paramref name="text"/>.</summary>
    static bool TextOnScreen(string text)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var canvas in Canvas.ActiveRootCanvases())
            foreach (var o in Walk(canvas.SceneObject))
            {
                if (o.GetComponent<Text>() is not { } label || !label.IsActiveAndEnabled || !label.Content.Contains(text, StringComparison.Ordinal)) continue;
                if (o.Transform is RectTransform rt && UiSpace.ScreenCenter(rt) is { } c && OnScreen(c)) return true;
            }
        return false;
    }

    void Fail(ScriptStep s, string why)
    {
        Failures++;
        Log.Error($"Script step {s.Index} failed: {why} ({Describe(s)})");
        Failed?.Invoke(FailureExitCode);
    }

    void QueueClick(Vector2 p)
    {
        // Move, press, release on three frames, as a hand would.
        frames.Enqueue(e => { e.Mouse = p; e.LeftButton = false; });
        frames.Enqueue(e => { e.Mouse = p; e.LeftButton = true; });
        frames.Enqueue(e => { e.Mouse = p; e.LeftButton = false; });
    }

    void QueueKey(Key k, Key[] mods)
    {
        frames.Enqueue(e => { e.Pressed.Add(k); e.Held.AddRange(mods); });
        frames.Enqueue(_ => { });
    }

    static bool ParseKey(string text, out Key key, out Key[] mods)
    {
        key = Key.None;
        var parts = text.Split('+', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var m = new List<Key>();
        mods = Array.Empty<Key>();
        if (parts.Length == 0) return false;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "ctrl" or "control": m.Add(Key.LeftControl); break;
                case "shift": m.Add(Key.LeftShift); break;
                default: return false;
            }
        }
        var last = parts[^1];
        if (last.Equals("Return", StringComparison.OrdinalIgnoreCase)) last = "Enter";
        if (last.Equals("Esc", StringComparison.OrdinalIgnoreCase)) last = "Escape";
        if (!Enum.TryParse(last, true, out key) || key == Key.None || !Enum.IsDefined(key)) return false;
        mods = m.ToArray();
        return true;
    }

    // ---- finding what to click ----

    /// <summary>The screen point of the topmost active, visible object named <paramref name="name"/> or control showing that text.</summary>
    public static bool Locate(string name, out Vector2 point, out string why)
    {
        Canvas.ForceUpdateCanvases();
        point = default;
        var matches = new List<(SceneObject obj, int rank)>();
        int rank = 0;
        foreach (var canvas in Canvas.ActiveRootCanvases())
            foreach (var o in Walk(canvas.SceneObject))
            {
                rank++;
                if (o.Name == name || ShowsText(o, name)) matches.Add((o, rank));
            }
        if (matches.Count > 0)
        {
            foreach (var (obj, _) in matches.OrderByDescending(m => m.rank))
            {
                if (obj.Transform is not RectTransform rt || UiSpace.ScreenCenter(rt) is not { } c) continue;
                if (!OnScreen(c)) continue;
                var hit = EventSystem.RaycastUI(c)?.SceneObject;
                if (hit != null && (hit.Transform.IsChildOf(obj.Transform) || obj.Transform.IsChildOf(hit.Transform) && HoldsOnlyLabel(hit, obj)))
                {
                    point = c;
                    why = "";
                    return true;
                }
            }
        }
        // Objects in the 3D view: their centre as the main camera sees it, if nothing covers it.
        if (Camera.Main is { } cam)
            foreach (var col in SceneObject.FindObjectsOfType<Collider>())
            {
                var o = col.SceneObject;
                if (o.Name != name || !col.IsActiveAndEnabled) continue;
                var s = cam.WorldToScreenPoint(o.Transform.Position);
                var p = new Vector2(s.X, s.Y);
                if (s.Z <= 0 || !OnScreen(p)) continue;
                if (EventSystem.RaycastTopmost(p, out _) is { } hit3 && hit3.Transform.IsChildOf(o.Transform)) { point = p; why = ""; return true; }
            }
        why = matches.Count == 0 ? $"nothing active is named or shows '{name}'" : $"'{name}' is covered or off screen";
        return false;
    }

    /// <summary>A press on a control's own label (which takes no clicks) still reaches the control.</summary>
    static bool HoldsOnlyLabel(SceneObject hit, SceneObject label) => label.GetComponent<Graphic>() is { RaycastTarget: false } && hit.GetComponent<Selectable>() != null;

    static bool LocateField(string name, out Vector2 point, out string why)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var f in SceneObject.FindObjectsOfType<InputField>())
        {
            if (f.Name != name || !f.IsActiveAndEnabled) continue;
            if (UiSpace.ScreenCenter(f.Rect()) is { } c && OnScreen(c) && EventSystem.RaycastUI(c)?.SceneObject is { } hit && hit.Transform.IsChildOf(f.Transform))
            {
                point = c; why = "";
                return true;
            }
        }
        point = default;
        why = $"no active, visible input field named '{name}'";
        return false;
    }

    static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Input.ScreenWidth && p.Y <= Input.ScreenHeight;

    static bool ShowsText(SceneObject o, string text)
    {
        if (o.GetComponent<Selectable>() == null) return false;
        var label = o.GetComponentInChildren<Text>();
        return label != null && label.Content.Trim() == text;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) yield break;
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }
}
