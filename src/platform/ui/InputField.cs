/*
 * Edits one string from pointer and keyboard input and mirrors it into a text widget. Selection
 * gives the field focus, and while it has focus OnUpdateSelected reads the keys and turns them
 * into edits or caret moves. Typed and pasted characters pass through Insert and Validate; all
 * edits meet in SetText, which stores the string, refreshes the widget and then raises the change
 * event. The caret and anchor indexes are shared by editing, scrolling and the rectangles computed
 * for drawing, so they must stay within the text's length. Deactivate is the common end of an
 * edit, whatever caused it.
 */
using System.Numerics;
using System.Text;

namespace VellumarAR.Platform;

/// <summary>
/// Password and Pin are masked. Standard, Autocorrected and Password accept whatever character gets
/// past the control character checks in Validate; the others filter further.
/// </summary>
public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum LineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text box. Focus comes with a click or Tab; typing, Backspace, Delete, arrows, Home/End,
/// Shift-selection, Ctrl+A/C/X/V edit it; Enter (single line), Tab, Escape or a click elsewhere end the
/// edit and raise <see cref="OnEndEdit"/> with the text. Passwords and PINs are masked in the drawn
/// string, and never copied to the clipboard.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    string text = "";
    /// <summary>
    /// Snapshot taken when focus arrives; Escape puts it back.
    /// </summary>
    string textAtFocus = "";
    Text? textComponent;
    /// <summary>
    /// Positions between characters, from 0 to text.Length. The caret moves and the anchor stays
    /// put while Shift extends; when they are equal nothing is selected.
    /// </summary>
    int caret, anchor;
    /// <summary>
    /// Unscaled time in seconds of the last edit or caret move, the point from which blinking is
    /// counted.
    /// </summary>
    double lastEdit;

    public EngineEvent<string> OnValueChanged { get; } = new();
    public EngineEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text widget the field draws into (its content is the display string).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            // The old widget is released only if it still names this field, so a widget that
            // another field has taken over keeps its new owner.
            if (textComponent != null && textComponent.EditedBy == this) textComponent.EditedBy = null;
            textComponent = value;
            if (value != null) value.EditedBy = this;
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }
    /// <summary>Most characters accepted; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 1.0f;
    public Color CaretColor { get; set; } = new(0.15f, 0.17f, 0.22f);
    public Color SelectionColor { get; set; } = new(0.55f, 0.7f, 1f, 0.55f);

    public bool IsFocused { get; private set; }
    public bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;
    protected override bool ShowsSelection => true;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        // The limit also cuts text set from code: with a limit of 3, "abcd" is stored as "abc".
        // Characters are not checked against ContentType here, only in Insert.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after the cut, so a value that ends up the same raises no event and refreshes
        // nothing.
        if (value == text) return;
        text = value;
        // Both indexes are pulled inside the new text before UpdateDisplay, which uses the caret
        // for scrolling. The event comes last, so handlers see the new text already displayed.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(text);
    }

    public int CaretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, text.Length); UpdateDisplay(); } }
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;

    /// <summary>What the text widget shows: the text, or one mask character per character.</summary>
    public string DisplayText => IsMasked ? new string(AsteriskChar, text.Length) : text;

    /// <summary>The caret blinks while focused, and stays lit just after an edit.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || ReadOnly) return false;
            double now = Engine.Current?.UnscaledTime ?? 0;
            // A rate of zero or less means a steady caret, and returning here keeps it out of the
            // division below.
            if (CaretBlinkRate <= 0) return true;
            double period = 1.0 / CaretBlinkRate;
            // Lit for the first 60% of each period: at rate 2 the period is 0.5 s, with 0.3 s on
            // and 0.2 s off. An edit resets the difference to 0, which falls in the lit part.
            return (now - lastEdit) % period < period * 0.6;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) Deactivate(raiseEndEdit: true);
        base.OnDisable();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Activate();
    }

    public override void OnDeselect()
    {
        if (IsFocused) Deactivate(raiseEndEdit: true);
        base.OnDeselect();
    }

    /// <summary>Focus from code: the whole text is selected, as after Tab.</summary>
    public void ActivateInputField()
    {
        if (EventSystem.Current?.SelectedObject != SceneObject) Select();
        else Activate();
        // Activate leaves caret and anchor together at the end, so the selection of the whole text
        // has to be made after it.
        anchor = 0; caret = text.Length;
        UpdateDisplay();
    }

    public void DeactivateInputField()
    {
        if (IsFocused) Deactivate(raiseEndEdit: true);
    }

    void Activate()
    {
        // A field already in focus returns early, which keeps textAtFocus as it was when the edit
        // began.
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        textAtFocus = text;
        caret = anchor = text.Length;
        Touch();
        UpdateDisplay();
    }

    void Deactivate(bool raiseEndEdit)
    {
        // Focus is cleared before the event is raised. A handler, or a later OnDeselect or
        // OnDisable, then finds the field unfocused and does not end the same edit twice.
        IsFocused = false;
        anchor = caret;
        UpdateDisplay();
        if (raiseEndEdit) OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Checked after the base call, so a press that gives the field focus there also places the
        // caret.
        if (!IsFocused || textComponent == null) return;
        var canvas = UiSpace.CanvasOf(textComponent.Transform);
        if (canvas == null || !canvas.ScreenToLocal(textComponent.Transform, e.Position, out var local)) return;
        var r = textComponent.RectTransform.Rect;
        // Converts to layout coordinates, measured from the left edge of the unscrolled text and
        // downwards from the top. With r.X = -50, local.X = -20 and ScrollX = 30, the layout x is
        // 60.
        caret = anchor = textComponent.Layout().IndexAt(new Vector2(local.X - r.X + textComponent.ScrollX, r.YMax - local.Y));
        Touch();
        UpdateDisplay();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnUpdateSelected()
    {
        if (!IsFocused) return; // selected after Enter: waits for a click or Tab
        // A field that stops being interactable during an edit still reports its text through
        // OnEndEdit.
        if (!IsInteractable()) { Deactivate(raiseEndEdit: true); return; }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

        if (Input.GetKeyDown(Key.Tab)) { EndAndMove(shift ? -1 : 1); return; }
        // The restored text goes through SetText with notification, so listeners that followed the
        // typing see it go back before OnEndEdit arrives.
        if (Input.GetKeyDown(Key.Escape)) { SetText(textAtFocus, true); EndEdit(); return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (LineType == LineType.SingleLine) { EndEdit(); return; }
            Insert("\n");
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) { anchor = 0; caret = text.Length; Touch(); }
            if (Input.GetKeyDown(Key.C) && HasSelection && !IsMasked) Clipboard.Text = text[SelectionStart..SelectionEnd];
            if (Input.GetKeyDown(Key.X) && HasSelection && !ReadOnly)
            {
                // Cutting from a masked field deletes the selection but leaves the clipboard
                // alone.
                if (!IsMasked) Clipboard.Text = text[SelectionStart..SelectionEnd];
                DeleteSelection();
            }
            if (Input.GetKeyDown(Key.V) && !ReadOnly) Insert(Clipboard.Text);
        }
        if (Input.GetKeyDown(Key.Backspace) && !ReadOnly)
        {
            // With no selection, Backspace at caret 3 in "abcd" removes index 2, giving "abd" with
            // the caret at 2. At caret 0 nothing happens.
            if (HasSelection) DeleteSelection();
            else if (caret > 0) { int at = caret - 1; Replace(at, caret, ""); caret = anchor = at; }
        }
        if (Input.GetKeyDown(Key.Delete) && !ReadOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (caret < text.Length) Replace(caret, caret + 1, "");
        }
        // Without Shift, an arrow key collapses a selection to its edge instead of stepping: with
        // 2 to 5 selected, Left goes to 2 and Right to 5.
        if (Input.GetKeyDown(Key.Left)) MoveCaret(HasSelection && !shift ? SelectionStart : caret - 1, shift);
        if (Input.GetKeyDown(Key.Right)) MoveCaret(HasSelection && !shift ? SelectionEnd : caret + 1, shift);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(text.Length, shift);
        // Skipped while Ctrl is held, so a shortcut's letter is not typed as well.
        if (!ctrl && Input.InputString.Length > 0 && !ReadOnly) Insert(Input.InputString);
        // Needed after the edits too: Replace refreshes before its callers set the final caret,
        // and MoveCaret does not refresh at all.
        UpdateDisplay();
    }

    void EndEdit()
    {
        Deactivate(raiseEndEdit: true);
        if (EventSystem.Current?.SelectedObject == SceneObject) EventSystem.Current.SetSelectedGameObject(null);
    }

    void EndAndMove(int direction)
    {
        // Chosen before OnEndEdit runs, so what its handlers change does not affect which field
        // comes next.
        var next = Neighbour(direction);
        Deactivate(raiseEndEdit: true);
        if (next != null) next.ActivateInputField();
    }

    /// <summary>The next (or previous) interactable field of this canvas in drawing order, wrapping round.</summary>
    InputField? Neighbour(int direction)
    {
        var root = (Transform)(UiSpace.CanvasOf(Transform)?.Transform ?? Transform);
        // This field is kept even when it is not interactable, so that IndexOf can find the
        // starting point.
        var fields = root.SceneObject.GetComponentsInChildren<InputField>().Where(f => f == this || f.IsInteractable()).ToList();
        int i = fields.IndexOf(this);
        if (fields.Count < 2 || i < 0) return null;
        // Adding the count keeps the index from going negative: from field 0 of 3, direction -1
        // gives (0 - 1 + 3) % 3 = 2.
        return fields[(i + direction + fields.Count) % fields.Count];
    }

    void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        Touch();
    }

    void DeleteSelection()
    {
        // The bounds are saved first because Replace may clamp caret and anchor. Deleting 1 to 4
        // of "hello" leaves "ho", and the caret goes to 1.
        int s = SelectionStart, e = SelectionEnd;
        Replace(s, e, "");
        caret = anchor = s;
    }

    void Insert(string typed)
    {
        var accepted = new StringBuilder();
        string prefix = text[..SelectionStart], suffix = text[SelectionEnd..];
        foreach (var c in typed)
        {
            // Each character is judged against the text before it, including those just accepted:
            // pasting "1.2.3" into an empty decimal field gives "1.23".
            var v = Validate(prefix + accepted, c);
            if (v != '\0') accepted.Append(v);
        }
        if (accepted.Length == 0) return;
        var add = accepted.ToString();
        if (CharacterLimit > 0)
        {
            // Selected characters don't count, since they are replaced. With limit 5 and "bc"
            // selected in "abcd", room is 3, so pasting "wxyz" gives "awxyd" with the caret at 4.
            int room = CharacterLimit - (prefix.Length + suffix.Length);
            if (room <= 0) return;
            if (add.Length > room) add = add[..room];
        }
        int s = SelectionStart;
        Replace(s, SelectionEnd, add);
        caret = anchor = s + add.Length;
    }

    void Replace(int start, int end, string with)
    {
        var t = text[..start] + with + text[end..];
        Touch();
        SetText(t, true);
    }

    /// <summary>The character to insert after <paramref name="before"/>, or '\0' to refuse it.</summary>
    char Validate(string before, char c)
    {
        // Dropping '\r' turns a pasted "\r\n" into a single '\n', which the next line keeps only
        // in multi-line fields.
        if (c == '\r') return '\0';
        if (c == '\n' || c == '\t') return LineType == LineType.MultiLineNewline && c == '\n' ? c : '\0';
        if (char.IsControl(c)) return '\0';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || c == '-' && before.Length == 0 ? c : '\0';
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || c == '-' && before.Length == 0 || c == '.' && !before.Contains('.') ? c : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-' ? c : '\0';
            case ContentType.EmailAddress:
                return char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }

    void Touch() => lastEdit = Engine.Current?.UnscaledTime ?? 0;

    void UpdateDisplay()
    {
        if (textComponent != null)
        {
            textComponent.Content = DisplayText;
            // Wrapping is only ever switched off here, and before KeepCaretInView, which measures
            // the text as one line.
            if (LineType == LineType.SingleLine) textComponent.Wrap = false;
            KeepCaretInView();
        }
        if (Placeholder != null) Placeholder.CrossFadeAlpha(text.Length == 0 ? 1 : 0);
    }

    void KeepCaretInView()
    {
        var t = textComponent!;
        if (LineType != LineType.SingleLine) { t.ScrollX = 0; return; }
        var layout = t.Layout();
        float width = t.RectTransform.Size.X;
        float textW = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0;
        if (textW <= width) { t.ScrollX = 0; return; }
        float x = layout.CaretPosition(caret).x;
        float scroll = t.ScrollX;
        // Scrolls just far enough to show the caret: with width 100, a caret at x 180 moves scroll
        // from 0 to 80, and going back to x 50 then moves it to 50.
        if (x - scroll > width) scroll = x - width;
        if (x - scroll < 0) scroll = x;
        t.ScrollX = Math.Clamp(scroll, 0, Math.Max(0, layout.Lines[0].X + textW - width));
    }

    /// <summary>The caret as a rectangle in the text widget's local space (y up).</summary>
    public Rect CaretRect()
    {
        if (textComponent == null) return default;
        var layout = textComponent.Layout();
        var r = textComponent.RectTransform.Rect;
        var (line, x) = layout.CaretPosition(caret);
        float top = layout.Lines.Count > 0 ? layout.Lines[Math.Min(line, layout.Lines.Count - 1)].Top : 0;
        if (layout.Lines.Count == 0 || text.Length == 0)
        {
            // An empty field's caret stands where the first character will go.
            var empty = TextLayout.Create(" ", textComponent.Font, textComponent.FontSize, r.Size, false, textComponent.Alignment);
            x = empty.Lines[0].X; top = empty.Lines[0].Top;
        }
        // Caret width grows with the font but stays at least 1.5: size 14 gives 1.5, size 25 gives
        // 2.
        float w = Math.Max(1.5f, textComponent.FontSize * 0.08f);
        // Layout tops run downwards while local space runs up, so the bottom edge is YMax minus
        // top minus line height: 20 - 0 - 16 = 4.
        return new Rect(r.X + x - textComponent.ScrollX - w / 2, r.YMax - top - layout.LineHeight, w, layout.LineHeight);
    }

    /// <summary>Selected runs as rectangles in the text widget's local space (y up).</summary>
    public List<Rect> SelectionRects()
    {
        var list = new List<Rect>();
        if (textComponent == null || !HasSelection) return list;
        var layout = textComponent.Layout();
        var r = textComponent.RectTransform.Rect;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            // Clips the selection to this line. For 3 to 8 and a line starting at 6 with length 4,
            // the overlap is 6 to 8, passed to CharX as 0 and 2.
            int s = Math.Max(SelectionStart, l.Start), e = Math.Min(SelectionEnd, l.Start + l.Length);
            if (e <= s) continue;
            float x0 = layout.CharX(i, s - l.Start), x1 = layout.CharX(i, e - l.Start);
            list.Add(new Rect(r.X + x0 - textComponent.ScrollX, r.YMax - l.Top - layout.LineHeight, x1 - x0, layout.LineHeight));
        }
        return list;
    }
}
