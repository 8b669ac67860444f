/*
 * Drives the UI through UiHarness as a user would, with pointer moves, clicks, drags and keys, and
 * checks which widget reacts and what it reports. Widgets come from DefaultControls under the
 * harness's root, and their callbacks write to lists or counters that the tests compare. Hit tests
 * depend on the order of siblings and on canvas sorting, so the order in which a test creates
 * widgets matters. Positions are offsets from the screen centre, which lets the expected pixels be
 * worked out by hand.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class UiEventTests : IDisposable
{
    readonly UiHarness ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Places a 200×60 button with its centre at pos, measured from the middle of the parent. Given
    /// a log, each click adds the button's name to it.
    /// </summary>
    Button MakeButton(string name, Vector2 pos, Transform? parent = null, List<string>? log = null)
    {
        var b = DefaultControls.CreateButton(parent ?? ui.Root, name, name);
        b.Rect().Place(new Vector2(0.5f, 0.5f), pos, new Vector2(200, 60));
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Click_reaches_only_the_topmost_interactable_widget()
    {
        var log = new List<string>();
        MakeButton("Below", Vector2.Zero, log: log);
        var above = MakeButton("Above", new Vector2(40, 0), log: log);
        // The centre of "Above" lies at x = 40, inside both buttons, since "Below" spans -100 to
        // 100.
        ui.Click(above);
        Assert.Equal(new[] { "Above" }, log);

        // The overlap goes to the later sibling; the part of "Below" it does not cover still works.
        log.Clear();
        // 40 - 130 = -90: still inside "Below" but left of "Above", which starts at -60.
        ui.ClickAt(ui.Center(above) + new Vector2(-130, 0));
        Assert.Equal(new[] { "Below" }, log);

        // A panel drawn over both takes the click; hidden again, it lets it through.
        log.Clear();
        // Created last under the same root, so it is drawn on top. It has no click handler and
        // must still stop the click from reaching the buttons.
        var cover = DefaultControls.CreatePanel(ui.Root, "Cover");
        ui.Click(above);
        Assert.Empty(log);
        cover.SetActive(false);
        ui.Click(above);
        Assert.Equal(new[] { "Above" }, log);
    }

    [Fact]
    public void Canvas_sorting_order_decides_before_hierarchy_and_a_disabled_canvas_lets_clicks_through()
    {
        var log = new List<string>();
        var b = MakeButton("Under", Vector2.Zero, log: log);
        // A separate canvas without a parent: its sorting order of 5 puts it in front, whatever
        // its place in the scene.
        var overlay = DefaultControls.CreateCanvas("Overlay", null, sortingOrder: 5);
        var blocker = DefaultControls.CreatePanel(overlay.Transform, "Blocker");
        ui.Step();
        ui.Click(b);
        Assert.Empty(log);
        Assert.Equal(blocker, EventSystem.RaycastUI(ui.Center(b))!.SceneObject);

        // Turns off the Canvas component while the panel below it stays active, so the hit test
        // has to look at the canvas as well.
        overlay.GetComponent<Canvas>()!.Enabled = false;
        ui.Click(b);
        Assert.Equal(new[] { "Under" }, log);
    }

    [Fact]
    public void Labels_let_clicks_through_and_rotation_and_scale_move_the_hit_area()
    {
        var log = new List<string>();
        var container = DefaultControls.CreateUiObject("Roll", ui.Root);
        container.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var b = MakeButton("Arm", new Vector2(200, 0), container.Transform, log);
        // A square keeps its outline after a quarter turn, so the later click tests the scale and
        // not a swap of width and height.
        b.Rect().SizeDelta = new Vector2(60, 60);

        container.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        container.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var screenMid = new Vector2(ui.Width / 2f, ui.Height / 2f);
        // Rotated a quarter turn counter-clockwise and scaled: the button now sits 300 px above the centre.
        Assert.Equal(screenMid.X, ui.Center(b).X, 1);
        Assert.Equal(screenMid.Y + 300, ui.Center(b).Y, 1);
        // This is where the button would be without the parent's rotation and scale, so a hit here
        // would mean the hit test ignores them.
        ui.ClickAt(screenMid + new Vector2(200, 0));
        Assert.Empty(log);
        ui.ClickAt(screenMid + new Vector2(0, 300 + 40)); // inside the scaled 90×90 square, not the unscaled 60×60
        Assert.Equal(new[] { "Arm" }, log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_shows_its_disabled_colour()
    {
        int clicks = 0;
        var b = MakeButton("Login", Vector2.Zero);
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        ui.Click(b);
        Assert.Equal(0, clicks);
        // The colour must already have changed without any pointer activity of its own kind, just
        // from the widget being switched off.
        Assert.Equal(b.Colors.DisabledColor, b.TargetGraphic!.Tint);

        b.Interactable = true;
        ui.Click(b);
        Assert.Equal(1, clicks);

        // A group above it that is not interactable has the same effect.
        var group = b.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        // The button's own Interactable is true again here, so the group alone has to block the
        // click.
        ui.Click(b);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        ui.Click(b);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_normal_colour_tints_the_target_and_a_press_released_elsewhere_is_no_click()
    {
        int clicks = 0;
        var b = MakeButton("Send", Vector2.Zero);
        b.OnClick.AddListener(() => clicks++);
        b.Colors.NormalColor = Color.Red;
        // Moves the pointer off the button, because hovering would select the highlighted colour
        // instead of the normal one.
        ui.MoveTo(new Vector2(5, 5));
        Assert.Equal(Color.Red, b.TargetGraphic!.Tint);
        // The tint multiplies the graphic's own colour and does not replace it, so a white normal
        // colour would leave the theme colour as it is.
        Assert.Equal(Color.Red * UiTheme.Primary, b.TargetGraphic.DrawColor);

        ui.MoveTo(b.SceneObject);
        ui.Press();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        // The press began on the button, but a click needs the release there too.
        ui.MoveTo(new Vector2(5, 5));
        ui.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var group = DefaultControls.CreateUiObject("Group", ui.Root).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = DefaultControls.CreateToggle(ui.Root, "T" + i, "Risposta " + i);
            // Centres at y = 100, 40 and -20 with a height of 44 leave gaps of 16, so each click
            // can reach one toggle alone.
            t.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100 - i * 60), new Vector2(260, 44));
            t.Group = group;
            // A copy for each pass: a for loop has a single variable i, and the callbacks would
            // all read its final value 3.
            int k = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
            toggles.Add(t);
        }
        ui.Step();
        Assert.False(group.AnyTogglesOn()); // a fresh group has no answer picked

        ui.Click(toggles[0]);
        ui.Click(toggles[2]);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The old toggle reports off before the new one reports on, so a listener never sees two
        // answers picked at once.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);

        ui.Click(toggles[2]); // clicking the one that is on leaves it on
        Assert.True(toggles[2].IsOn);
        Assert.Single(group.ActiveToggles());
        Assert.Equal(0, toggles[0].Graphic!.FadeAlpha);
        Assert.Equal(1, toggles[2].Graphic!.FadeAlpha);

        // With this set, the same click that had no effect above clears the choice and leaves the
        // group empty.
        group.AllowSwitchOff = true;
        ui.Click(toggles[2]);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Typing_backspace_and_enter_end_the_edit_with_the_text()
    {
        var field = DefaultControls.CreateInputField(ui.Root, "Email", "E-mail");
        var ended = new List<string>();
        var values = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnValueChanged.AddListener(values.Add);

        ui.Click(field);
        Assert.True(field.IsFocused);
        ui.Type("ciao");
        ui.Key(Key.Backspace);
        // After the backspace the text is "cia". The accented letters and the space check that
        // input is handled as characters rather than as key codes.
        ui.Type("ò è");
        Assert.Equal("ciaò è", field.Text);
        Assert.Equal("ciaò è", field.TextComponent!.Content);
        // The placeholder must be invisible once there is text, or both would be drawn over each
        // other.
        Assert.Equal(0, field.Placeholder!.FadeAlpha);
        // Typing raises OnValueChanged; OnEndEdit waits until the edit is finished.
        Assert.Empty(ended);

        ui.Key(Key.Enter);
        Assert.Equal(new[] { "ciaò è" }, ended);
        Assert.False(field.IsFocused);
        Assert.Equal("ciaò è", values[^1]);

        ui.Type("x"); // no longer focused: typing goes nowhere
        Assert.Equal("ciaò è", field.Text);
        Assert.Single(ended);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_replace_the_selection()
    {
        var field = DefaultControls.CreateInputField(ui.Root, "Nome", "Nome");
        ui.Click(field);
        ui.Type("abcd");
        ui.Key(Key.Home);
        // Home put the caret before "a", and Delete removes the character after the caret.
        ui.Key(Key.Delete);
        Assert.Equal("bcd", field.Text);
        ui.Key(Key.Right);
        // The caret stands after "b"; moving right with Shift held selects "c", which the typed
        // "X" then replaces.
        ui.Key(Key.Right, Key.LeftShift);
        ui.Type("X");
        Assert.Equal("bXd", field.Text);
        ui.Key(Key.End);
        ui.Key(Key.Left);
        // End puts the caret at 3 and Left at 2, so Backspace removes the "X" and leaves the caret
        // at 1.
        ui.Key(Key.Backspace);
        Assert.Equal("bd", field.Text);
        Assert.Equal(1, field.CaretPosition);

        Clipboard.Text = "ù\nz";
        // Selecting everything first makes the paste replace "bd" instead of adding to it.
        ui.Key(Key.A, Key.LeftControl);
        ui.Key(Key.V, Key.LeftControl);
        Assert.Equal("ùz", field.Text); // a single-line field drops the line break

        var limited = DefaultControls.CreateInputField(ui.Root, "Pin", "PIN", ContentType.Pin);
        limited.CharacterLimit = 4;
        ui.Click(limited);
        ui.Type("12a3456");
        // The letter is dropped before the limit is counted: if it used up one of the four places,
        // the result would be "123".
        Assert.Equal("1234", limited.Text);
    }

    [Fact]
    public void Focus_loss_and_tab_end_the_edit_and_tab_moves_to_the_next_field()
    {
        var a = DefaultControls.CreateInputField(ui.Root, "A", "A");
        // Moves the first field up; at the same default place the later sibling "B" would cover it
        // and take the click.
        a.Rect().AnchoredPosition = new Vector2(0, 100);
        var b = DefaultControls.CreateInputField(ui.Root, "B", "B");
        var ended = new List<string>();
        a.OnEndEdit.AddListener(t => ended.Add("A=" + t));
        b.OnEndEdit.AddListener(t => ended.Add("B=" + t));

        ui.Click(a);
        ui.Type("uno");
        // Tab does two things at once: it ends the edit of "A", which reports "uno", and gives the
        // focus to "B".
        ui.Key(Key.Tab);
        Assert.True(b.IsFocused);
        ui.Type("due");
        ui.ClickAt(new Vector2(10, 10)); // a click on nothing takes the focus away
        Assert.Equal(new[] { "A=uno", "B=due" }, ended);
        Assert.False(a.IsFocused || b.IsFocused);
    }

    [Fact]
    public void Password_fields_never_expose_the_text_through_the_drawn_string_or_the_clipboard()
    {
        var field = DefaultControls.CreateInputField(ui.Root, "Password", "Password", ContentType.Password);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        Clipboard.Text = "before";
        ui.Click(field);
        ui.Type("segreto");
        ui.Key(Key.A, Key.LeftControl);
        ui.Key(Key.C, Key.LeftControl);
        // Copying with all text selected must leave the clipboard as it was, rather than fill it
        // with the password or with asterisks.
        Assert.Equal("before", Clipboard.Text);
        // End drops the selection; with everything still selected, Backspace would empty the
        // field.
        ui.Key(Key.End);
        ui.Key(Key.Backspace);
        Assert.Equal("segret", field.Text);
        Assert.Equal("******", field.TextComponent!.Content);
        // Searches each text on the canvas, so a hidden or helper label holding the password would
        // be found as well.
        Assert.DoesNotContain(ui.Canvas.GetComponentsInChildren<Text>(), t => t.Content.Contains("segret"));
        // The listener still gets the real text, as the login needs it; masking concerns display
        // and copying.
        ui.Key(Key.Enter);
        Assert.Equal("segret", ended);
    }

    /// <summary>
    /// Records drag events as short strings with whole pixels, so that one comparison checks their
    /// kind, order and positions.
    /// </summary>
    sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.PressPosition.X:0},{e.Position.X:0}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X:0} d{e.Delta.X:0}");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.Position.X:0}");
    }

    [Fact]
    public void Drag_events_reach_the_drag_handler_with_positions()
    {
        var area = DefaultControls.CreatePanel(ui.Root, "Menu");
        var probe = area.AddComponent<DragProbe>();
        // The handler sits on the panel while the press lands on the button inside it, so the drag
        // has to find its way up to the parent.
        var child = MakeButton("Feature", Vector2.Zero, area.Transform);
        int clicks = 0;
        child.OnClick.AddListener(() => clicks++);

        var start = ui.Center(child);
        // Four steps of 50 px from x = 270. The first one already passes the threshold, so begin
        // and the first drag are reported at the same position.
        ui.Drag(start, start - new Vector2(200, 0), steps: 4);
        // Begins once the pointer passed the threshold, with the press position; the button under it gets no click.
        Assert.Equal(new[] { "begin 270,220", "drag 220 d-50", "drag 170 d-50", "drag 120 d-50", "drag 70 d-50", "end 70" }, probe.Events);
        Assert.Equal(0, clicks);

        probe.Events.Clear();
        ui.Drag(start, start + new Vector2(4, 0), steps: 2); // under the threshold: a click, no drag
        Assert.Empty(probe.Events);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_within_its_range()
    {
        var s = DefaultControls.CreateSlider(ui.Root, "Volume");
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        var c = ui.Center(s);
        // The track's usable length is 272 px, so a quarter of it is 68 px; from the middle value
        // 0.5 that leads to 0.75.
        float track = 300 - 28;
        ui.ClickAt(c + new Vector2(track * 0.25f, 0));
        Assert.Equal(0.75f, s.Value, 2);
        // Goes far past the end of the track: the value must stop at the maximum.
        ui.Drag(c, c + new Vector2(1000, 0));
        Assert.Equal(1f, s.Value);
        Assert.Equal(1f, values[^1]);
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        // Whole numbers round 3.6 to 4, and the normalized value follows the rounded one: 4 of 10
        // is 0.4.
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
        Assert.Equal(0.4f, s.NormalizedValue, 3);
    }

    [Fact]
    public void Hover_enters_and_exits_and_highlights()
    {
        var b = MakeButton("Hover", Vector2.Zero);
        ui.MoveTo(b.SceneObject);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        // The corner lies outside the button, so leaving it must undo the highlight without a
        // click.
        ui.MoveTo(new Vector2(1, 1));
        Assert.Equal(SelectionState.Normal, b.CurrentState);
    }
}
