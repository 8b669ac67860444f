/*
 * Builds the checklist panel in code and keeps its layout current. BuildAudit registers the row
 * templates under the renderer's paths, creates the panel, list, renderer and manager, and joins
 * them by events: a press on send goes from the renderer to the manager, and the back button calls
 * the manager's ClosePanel. ChecklistLayout, added to the same panel, then works frame by frame:
 * it sets the side insets from the parent's width and asks the renderer for a new layout when the
 * list differs from the last pass.
 */
using System.Numerics;
using KestrovaLib.Audit;
using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    static readonly Color ChecklistBlock = UiTheme.Background;
    static readonly Color NoteBlock = Color.FromHex("#FFF6E0");
    static readonly Color NoteText = Color.FromHex("#7A5A12");
    static readonly Color NoteOutline = Color.FromHex("#F1D9A0");

    /// <summary>
    /// The checklist panel over the camera view and the "AuditManager" object. The panel sits below the session
    /// controls and the messages, and leaves the top buttons and the menu corner free.
    /// </summary>
    static AuditManager BuildAudit(Transform root)
    {
        RegisterAuditTemplates();

        var panel = DefaultControls.CreatePanel(root, "AuditPanel", UiTheme.Surface, 20);
        // May be null: the panel then goes to the bottom of the order, and the back button below
        // is placed in the panel itself.
        var hud = root.Find("SessionHud");
        // Under the session controls: an opened radial menu lays its buttons over the checklist, not under it.
        panel.Transform.SetSiblingIndex(hud != null ? hud.GetSiblingIndex() : 0);
        var img = panel.GetComponent<Image>()!;
        img.OutlineColor = UiTheme.Border;
        img.OutlineWidth = 2;
        // These side insets are only a start: ChecklistLayout rewrites the X offsets from the
        // parent's width, while the top and bottom set here stay.
        panel.Rect().Stretch(ChecklistLayout.Side, ChecklistLayout.Side, ChecklistLayout.Top, ChecklistLayout.Bottom);

        var title = DefaultControls.CreateText(panel.Transform, "Title", "", 22, UiTheme.Text, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        // The header is measured down from the panel's top edge: title 16 to 48, subtitle 48 to
        // 72, rule 84 to 86. The list starts at 90, so a taller header needs a new top inset there
        // too.
        title.Rect().AnchorMin = new Vector2(0, 1); title.Rect().AnchorMax = new Vector2(1, 1); title.Rect().Pivot = new Vector2(0, 1);
        title.Rect().OffsetMin = new Vector2(22, -48); title.Rect().OffsetMax = new Vector2(-22, -16);
        var subtitle = DefaultControls.CreateText(panel.Transform, "Subtitle", "Scegli una risposta per ogni domanda, poi invia.", 15, UiTheme.MutedText, TextAnchor.MiddleLeft);
        subtitle.Rect().AnchorMin = new Vector2(0, 1); subtitle.Rect().AnchorMax = new Vector2(1, 1); subtitle.Rect().Pivot = new Vector2(0, 1);
        subtitle.Rect().OffsetMin = new Vector2(22, -72); subtitle.Rect().OffsetMax = new Vector2(-22, -48);
        // The way back stands where every screen has it, above the session's controls (which it replaces meanwhile).
        var close = BackButton(hud ?? panel.Transform, "ChiudiScheda", OverlayButton);
        close.SceneObject.SetActive(false);
        var rule = DefaultControls.CreatePanel(panel.Transform, "Rule", UiTheme.Border, 0);
        rule.Rect().AnchorMin = new Vector2(0, 1); rule.Rect().AnchorMax = new Vector2(1, 1); rule.Rect().Pivot = new Vector2(0.5f, 1);
        rule.Rect().OffsetMin = new Vector2(0, -86); rule.Rect().OffsetMax = new Vector2(0, -84);

        var scroll = DefaultControls.CreateScrollView(panel.Transform, "AuditScroll", 10);
        scroll.Rect().Stretch(10, 10, 90, 10);
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        // The renderer sits on the scroll's content object, so its own Transform is the rectangle
        // whose width and child count ChecklistLayout watches.
        var renderer = scroll.Content!.SceneObject.AddComponent<AuditJsonRenderer>();
        panel.AddComponent<ChecklistLayout>(l => { l.Renderer = renderer; l.Scroll = scroll; });

        // The manager has its own object outside the panel, so hiding the panel does not switch
        // the manager off with it.
        var auditObject = new SceneObject("AuditManager");
        var manager = auditObject.AddComponent<AuditManager>(a => { a.objScrollView = panel; a.Title = title; });
        renderer.onSendPressed.AddPersistentListener(manager.OnSendPressed);
        close.OnClick.AddPersistentListener(manager.ClosePanel);
        panel.SetActive(false);
        return manager;
    }

    static void RegisterAuditTemplates()
    {
        Resources.Register(AuditJsonRenderer.QuestionPath, () => Block("Question", ChecklistBlock, 0, UiTheme.Text, 18, bold: true));
        Resources.Register(AuditJsonRenderer.NotePath, () => Block("Note", NoteBlock, 2, NoteText, 16, bold: false));
        Resources.Register(AuditJsonRenderer.AnswerPath, AnswerRow);
        Resources.Register(AuditJsonRenderer.SubmitPath, () =>
        {
            // Made without a parent, as the other templates are. The width of 0 is left to the
            // flexible layout element, and only the height of 54 is fixed here.
            var b = DefaultControls.CreateButton(null!, "Submit", "Invia");
            b.Rect().SizeDelta = new Vector2(0, 54);
            b.SceneObject.AddComponent<LayoutElement>(l => l.FlexibleWidth = 1);
            return b.SceneObject;
        });
    }

    /// <summary>A rounded block that grows with its text and, for questions, its answers.</summary>
    static SceneObject Block(string name, Color color, float outline, Color textColor, float size, bool bold)
    {
        var o = DefaultControls.CreateUiObject(name, null);
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = 12;
            // The outline colour is the note's for any block that asks for an outline; questions
            // pass 0 and get none.
            if (outline > 0) { i.OutlineColor = NoteOutline; i.OutlineWidth = outline; }
        });
        o.AddComponent<LayoutElement>(l => l.FlexibleWidth = 1);
        o.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(14, 14, 10, 8);
            g.Spacing = 2;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // The height follows from the children. A question with one line of text and one answer
        // takes at least 24 + 2 + 40, plus 18 of padding, which is 84.
        o.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var t = DefaultControls.CreateText(o.Transform, "Text", "", size, textColor, TextAnchor.UpperLeft);
        t.Wrap = true;
        if (bold) t.FontStyle = FontStyle.Bold;
        // Keeps room for one line even when the text is empty: 24 for a question at size 18, 22
        // for a note at size 16.
        t.SceneObject.AddComponent<LayoutElement>(l => l.MinHeight = size + 6);
        return o;
    }

    /// <summary>One answer: a round choice mark and its label; the whole row takes the click.</summary>
    static SceneObject AnswerRow()
    {
        var o = DefaultControls.CreateUiObject("Answer", null);
        o.Rect().SizeDelta = new Vector2(0, 40);
        o.AddComponent<LayoutElement>(l => { l.MinHeight = 40; l.PreferredHeight = 40; });
        var bg = DefaultControls.CreateUiObject("Background", o.Transform);
        // The ring spans 2 to 28 from the left and the label starts at 40, which leaves a gap of
        // 12. The dot's inset of 6 makes it 14 wide inside the ring's 26.
        bg.Rect().Place(new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
        var ring = bg.AddComponent<Image>(i => { i.Color = UiTheme.Surface; i.Ellipse = true; i.OutlineColor = UiTheme.Border; i.OutlineWidth = 2; });
        var dot = DefaultControls.CreateUiObject("Checkmark", bg.Transform);
        dot.Rect().Stretch(6, 6, 6, 6);
        var mark = dot.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.Ellipse = true; i.RaycastTarget = false; });
        var label = DefaultControls.CreateText(o.Transform, "Label", "", 18, UiTheme.Text, TextAnchor.MiddleLeft);
        label.Rect().Stretch(40, 0, 0, 0);
        // Invisible, but it gives the row a graphic over its full area, so a click beside the ring
        // or the label counts as well.
        o.AddComponent<Image>(i => i.Color = Color.Clear);
        o.AddComponent<Toggle>(t => { t.TargetGraphic = ring; t.Graphic = mark; });
        return o;
    }
}

/// <summary>
/// Keeps the checklist readable at any window size: at most a phone's width on wide windows, and the list
/// laid out again when its width changes.
/// </summary>
public sealed class ChecklistLayout : Component
{
    public const float Side = 16, Top = 100, Bottom = 112, MaxWidth = 620;
    public AuditJsonRenderer? Renderer;
    public ScrollRect? Scroll;
    /// <summary>
    /// No real width or child count is -1, so the first frame that gets as far as the comparison
    /// always lays the list out.
    /// </summary>
    float laidOutWidth = -1;
    int laidOutChildren = -1;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        float room = parent.Size.X - 2 * Side;
        // Past MaxWidth the surplus is split between both sides. A parent 1000 wide has room 968,
        // so the inset is 16 + 174 = 190 and the panel is 620 wide; a parent 400 wide keeps the
        // inset of 16.
        float inset = room > MaxWidth ? Side + (room - MaxWidth) / 2 : Side;
        // The left offset stands for both sides, which are written together. The tolerance avoids
        // setting the offsets again on every frame for rounding differences.
        if (MathF.Abs(rt.OffsetMin.X - inset) > 0.5f)
        {
            rt.OffsetMin = new Vector2(inset, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(-inset, rt.OffsetMax.Y);
        }
        if (Renderer == null || Renderer.Transform is not RectTransform content) return;
        float width = content.Size.X;
        int children = content.ChildCount;
        // Either change is enough for a new pass. Text replaced inside the same number of
        // children, at the same width, does not start one here.
        if (MathF.Abs(width - laidOutWidth) < 0.5f && children == laidOutChildren) return;
        // Stored before the call, so if Relayout itself changes the child count, the next frame
        // sees the difference and lays out once more.
        laidOutWidth = width;
        laidOutChildren = children;
        Renderer.Relayout();
    }
}
