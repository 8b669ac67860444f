/*
 * Tests the message line, error reports and the menu's widgets by stepping engine time in exact
 * amounts. ErrorManagerTests runs the whole app, once without a server for message timing and once
 * with the demo server to follow a report into its database. MenuWidgetTests needs only a test
 * engine: each test builds a small widget tree in a batch, calls the widget directly and reads its
 * state or position after the frames it steps.
 */
using System.Numerics;
using System.Text.Json;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

public class ErrorManagerTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public ErrorManagerTests(DemoServerFixture server) => this.server = server;

    static Text Line(AppHarness app) => app.Find("MessageLine").GetComponentInChildren<Text>(true)!;

    /// <summary>
    /// Each message starts a 3-second routine, permanent or not. When a routine ends, it clears the
    /// line only if the latest message was not permanent, whichever message started it.
    /// </summary>
    [Fact]
    public void AShortMessageClearsAfterThreeSecondsAndTheLatestPermanenceDecides()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>(), build: true);
        // No server list means the connection message every frame; clear the list's effect by pretending one answered.
        app.Config.linkFound = true;
        app.Config._currentLink = 0;
        var errors = ErrorManager.Instance!;

        errors.Message("Dati inviati.", false);
        Assert.Equal("Dati inviati.", Line(app).Content);
        app.T.Step(2.9);
        Assert.Equal("Dati inviati.", Line(app).Content);
        // 2.9 + 0.2 = 3.1 s, just past the limit.
        app.T.Step(0.2);
        Assert.Equal("", Line(app).Content);

        // Permanent, then a short one within 3 s: the first routine clears the line when it ends.
        errors.Message("Uno", true);
        Assert.True(app.Find("MessagePanel").ActiveSelf);
        app.T.Step(1);
        errors.Message("Due", false);
        // This is 3.1 s after Uno but only 2.1 s after Due, so it is Uno's routine that clears the
        // line.
        app.T.Step(2.1);
        Assert.Equal("", Line(app).Content);

        // Short, then permanent: never cleared.
        errors.Message("Tre", false);
        app.T.Step(1);
        errors.Message("Quattro", true);
        // Ten seconds outlast both routines; Tre's ends first and must leave Quattro alone.
        app.T.Steps(10, 1);
        Assert.Equal("Quattro", Line(app).Content);
    }

    /// <summary>
    /// A report goes to the selected application's server, so before a choice it can only be
    /// written to the log as JSON. Once application 0 is chosen, the same call sends one request.
    /// </summary>
    [Fact]
    public void AReportCarriesTheSourceAndReachesTheServersStore()
    {
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        app.RunUntil(() => app.Config.Configurations.Count == 2);

        // Without a selected application the report is only logged.
        ErrorManager.Instance!.Send(new ErrorMessage { Source = "RecordVideo : ToggleRecording", Message = "nessun dispositivo", Stacktrace = "" });
        Assert.Equal(0, app.Count("Chiamando: " + server.Server.BaseAddress + "api/error..."));
        var logged = app.T.Errors.Single(e => e.Contains("nessun dispositivo"));
        Assert.Equal("{\"Source\":\"RecordVideo : ToggleRecording\",\"Message\":\"nessun dispositivo\",\"Stacktrace\":\"\"}", logged);

        app.Config.ChangeApplication(0, null);
        // The quotes in the message must survive the form and the database, and a null stack trace
        // must arrive as an empty text.
        ErrorManager.Instance!.Send(new ErrorMessage { Source = "RecordVideo : ToggleRecording", Message = "registrazione \"fallita\"", Stacktrace = null! });
        Assert.Equal(1, app.Count("Chiamando: " + server.Server.BaseAddress + "api/error..."));
        // The word fallita occurs only in the second report, so the query picks out that one row.
        app.RunUntil(() => server.Rows("SELECT source FROM error_reports WHERE message LIKE '%fallita%'").Count == 1, what: "the stored report");
        var row = server.Rows("SELECT source, message, stacktrace, piattaforma FROM error_reports WHERE message LIKE '%fallita%'")[0];
        Assert.Equal("RecordVideo : ToggleRecording", row["source"]);
        Assert.Equal("registrazione \"fallita\"", row["message"]);
        Assert.Equal("", row["stacktrace"]);
        // The message sets no platform; the value is added on the way to the store.
        Assert.Equal("android", row["piattaforma"]);
    }
}

public class MenuWidgetTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestEngine t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Children from index shown onwards are hidden but stay in the container, where they still
    /// count towards the spacing.
    /// </summary>
    RollManager Roll(int children, int shown, float maxArc = 90)
    {
        return t.Engine.BuildBatch(() =>
        {
            var container = DefaultControls.CreateUiObject("Roll", null);
            for (int i = 0; i < children; i++)
            {
                var b = DefaultControls.CreateUiObject("B" + i, container.Transform);
                if (i >= shown) b.SetActive(false);
            }
            return container.AddComponent<RollManager>(r => { r.maxArc = maxArc; r.Size = 80; r.radius = 160; r.velocity = 200; });
        });
    }

    /// <summary>
    /// The step is the full arc over all six children, 90 / 6 = 15, not over the four shown. Those
    /// four take 4 * 15 = 60 degrees, the 60 in dragAngleEnd. The third button stands at 2 * 15 =
    /// 30 degrees on a radius of 160, about (138.6, 80). With one hidden, the next moves up to 15
    /// degrees.
    /// </summary>
    [Fact]
    public void FourOfSixShownAreFifteenDegreesApartOnASixtyDegreeArc()
    {
        var r = Roll(6, 4);
        r.ResetButtons();
        Assert.Equal(15f, r.step, 4);
        Assert.Equal(4, r.activeButtons.Count);
        Assert.Equal(180f - 60f + r.etaAdj, r.dragAngleEnd, 3);
        var third = (RectTransform)r.activeButtons[2].Transform;
        Assert.Equal(160f * MathF.Cos(30 * MathF.PI / 180), third.AnchoredPosition.X, 2);
        Assert.Equal(160f * MathF.Sin(30 * MathF.PI / 180), third.AnchoredPosition.Y, 2);
        // Hiding one and re-laying closes the gap.
        r.activeButtons[1].SetActive(false);
        r.ResetButtons();
        Assert.Equal(3, r.activeButtons.Count);
        Assert.Equal(160f * MathF.Cos(15 * MathF.PI / 180), ((RectTransform)r.activeButtons[1].Transform).AnchoredPosition.X, 2);
    }

    /// <summary>
    /// Moving from x = 400 to x = 200 is 200 pixels to the left, a quarter of which is 50 degrees.
    /// The two extreme positions after it show that the angle stops at a limit in either direction.
    /// </summary>
    [Fact]
    public void DraggingLeftTurnsAQuarterOfThePixelsUpToTheOpenAngle()
    {
        var r = Roll(6, 4);
        r.ResetButtons();
        r.OnBeginDrag(new PointerEventData { Position = new Vector2(400, 100) });
        r.OnDrag(new PointerEventData { Position = new Vector2(200, 100) });
        Assert.Equal(50f, r.angle, 3);
        r.OnDrag(new PointerEventData { Position = new Vector2(-2000, 100) });
        Assert.Equal(r.etaAdj + 90f, r.angle, 3);
        r.OnDrag(new PointerEventData { Position = new Vector2(4000, 100) });
        Assert.Equal(r.dragAngleEnd, r.angle, 3);
        r.OnEndDrag(new PointerEventData());
        Assert.False(r.changingStatus);
    }

    [Fact]
    public void OpeningAnimatesToTheOpenAngleAndFlipsTheState()
    {
        // The roll reports IsOpen while it turns; the flag changes only when the angle reaches
        // rotationClosed. The 120 steps give it four seconds, and a second OnInit must not start
        // the turn again.
        var r = Roll(4, 4);
        t.Step();
        r.OnInit();
        Assert.True(r.IsOpen);
        Assert.True(r.changingStatus);
        t.Steps(120, 1.0 / 30);
        Assert.False(r.changingStatus);
        Assert.False(r.IsOpen); // reached the closed position
        Assert.Equal(r.rotationClosed, r.angle, 3);
        r.OnInit(); // only the first call after creation lays out
        Assert.False(r.changingStatus);
    }

    /// <summary>
    /// The five buttons alone come to 500; CheckSize must set the list's height to 550 and log the
    /// same number.
    /// </summary>
    [Fact]
    public void ScrollExpandFitsFiveButtonsOfOneHundred()
    {
        var expand = t.Engine.BuildBatch(() =>
        {
            var list = DefaultControls.CreateUiObject("List", null);
            list.AddComponent<VerticalLayoutGroup>();
            for (int i = 0; i < 5; i++) DefaultControls.CreateUiObject("B" + i, list.Transform).Rect().SizeDelta = new Vector2(200, 100);
            return list.AddComponent<ScrollExpand>();
        });
        expand.CheckSize();
        Assert.Equal(550f, ((RectTransform)expand.Transform).SizeDelta.Y);
        Assert.Contains(t.Lines, l => l == "Panel Height: 550");
    }

    /// <summary>
    /// Toggle only changes the state, and the event waits for the next frame. Two taps bring the
    /// state back to false, yet one event is still raised, so listeners must expect a value equal
    /// to the one they already have.
    /// </summary>
    [Fact]
    public void AToggleTappedTwiceInOneFrameRaisesOneEventWithTheFinalState()
    {
        var toggle = t.Engine.BuildBatch(() => DefaultControls.CreateUiObject("T", null).AddComponent<ToggleButton>());
        var seen = new List<bool>();
        toggle.onStatusChange.AddListener(seen.Add);
        t.Step();
        toggle.Toggle();
        toggle.Toggle();
        t.Step();
        Assert.Equal(new[] { false }, seen);
        toggle.Toggle();
        t.Step();
        Assert.Equal(new[] { false, true }, seen);
        Assert.Contains(t.Lines, l => l == "Toggle button to True");
    }

    /// <summary>
    /// Four sprites have positions 0 to 3, so opening takes three frames, and isOpen is true once
    /// the last sprite is shown. Closing runs back to position 0 and gets five frames, more than it
    /// needs, so the extra ones show that it stops there.
    /// </summary>
    [Fact]
    public void TheMenuButtonPlaysItsFramesOnePerEngineFrame()
    {
        var r = Roll(4, 4);
        var frames = Enumerable.Range(0, 4).Select(_ => Sprite.Create(new Texture2D(2, 2))).ToList();
        var button = t.Engine.BuildBatch(() =>
        {
            var o = DefaultControls.CreateUiObject("Menu", null);
            o.AddComponent<Image>();
            return o.AddComponent<AnimationButton>(a => { a.rollManager = r; a.OpenSprites = frames; });
        });
        t.Step();
        button.Toggle();
        for (int i = 1; i <= 3; i++) { t.Step(); Assert.Equal(i, button.CurrentOpenPosition); }
        Assert.True(button.isOpen);
        Assert.False(button.changingStatus);
        Assert.Same(frames[3], button.GetComponent<Image>()!.Sprite);
        button.Toggle();
        t.Steps(5);
        Assert.Equal(0, button.CurrentOpenPosition);
        Assert.False(button.isOpen);
    }
}
