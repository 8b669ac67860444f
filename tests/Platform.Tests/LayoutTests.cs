/*
 * Checks rectangle placement, layout groups, canvas scaling, scrolling and text wrapping with
 * numbers that can be worked out by hand. Each test builds objects under the harness's root, calls
 * ui.Step to run a frame so that layout takes effect, and then compares sizes and positions.
 * Changes to anchors, offsets and sizes of a plain rectangle are read back without a step. Y
 * points up throughout, so distances from the top are worked out from YMax.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class LayoutTests : IDisposable
{
    readonly UiHarness ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>The checklist's content object: a column that sets widths but not heights, and grows with its blocks.</summary>
    (RectTransform content, VerticalLayoutGroup group) ChecklistContent(float width)
    {
        var view = DefaultControls.CreateUiObject("Viewport", ui.Root);
        // The viewport's fixed width is what the content stretches to; its height of 600 does not
        // limit the content.
        view.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 600));
        var content = DefaultControls.CreateUiObject("Content", view.Transform);
        var rt = content.Rect();
        // Anchored along the parent's top edge with a zero size delta, the content is exactly as
        // wide as the viewport. The pivot at the top makes it grow downwards.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var g = content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(5, 5, 5, 5); g.Spacing = 10; g.ChildAlignment = TextAnchor.UpperLeft;
            g.ChildControlWidth = true; g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
            g.ChildScaleWidth = false; g.ChildScaleHeight = false;
        });
        // Only the height is fitted; fitting the width as well would compete with the stretched
        // anchors.
        content.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.Unconstrained; f.VerticalFit = FitMode.PreferredSize; });
        return (rt, g);
    }

    static RectTransform Block(Transform parent, string name, float height, bool fillRow = true)
    {
        var b = DefaultControls.CreateUiObject(name, parent);
        // The width of 50 is only a start value; a different width after a step shows that the
        // group has set it.
        b.Rect().SizeDelta = new Vector2(50, height);
        // A block fills the row, as the checklist's templates ask (a column that controls widths gives a child its preferred width otherwise).
        if (fillRow) b.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        return b.Rect();
    }

    static float TopFromParentTop(RectTransform child)
    {
        // Takes the child's top edge in the parent's space, from its position and its own YMax, so
        // the result does not depend on either pivot. It holds for an unscaled, unrotated child.
        var parent = (RectTransform)child.Parent!;
        return parent.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax);
    }

    [Fact]
    public void A_column_with_a_fitter_gives_the_checklist_its_sizes()
    {
        var (content, _) = ChecklistContent(400);
        var blocks = new[] { Block(content, "Question", 60), Block(content, "Note", 40), Block(content, "Submit", 100) };
        ui.Step();

        Assert.Equal(5 + 60 + 10 + 40 + 10 + 100 + 5, content.Size.Y);
        Assert.Equal(400, content.Size.X);
        // 400 less 5 of padding on each side.
        Assert.All(blocks, b => Assert.Equal(390, b.Size.X)); // width set by the group: padding off each side
        Assert.Equal(new float[] { 60, 40, 100 }, blocks.Select(b => b.Size.Y)); // heights left to the blocks
        // The first block starts after the padding, the next at 5 + 60 + 10 = 75, the last at 75 +
        // 40 + 10 = 125.
        Assert.Equal(new float[] { 5, 75, 125 }, blocks.Select(TopFromParentTop));
        Assert.All(blocks, b => Assert.Equal(5, b.LocalPosition.X + b.Rect.XMin - content.Rect.XMin, 3));

        // Blocks removed, hidden or added later re-lay the column on the next frame.
        blocks[1].SceneObject.SetActive(false);
        Block(content, "Another", 30);
        ui.Step();
        // A hidden block gives up its height and also its gap: two gaps remain between three
        // visible blocks, 220 in all.
        Assert.Equal(5 + 60 + 10 + 100 + 10 + 30 + 5, content.Size.Y);
        SceneObject.Destroy(blocks[0].SceneObject);
        ui.Step(2);
        Assert.Equal(5 + 100 + 10 + 30 + 5, content.Size.Y);
        // With the first block destroyed and the second hidden, "Submit" leads the column and
        // moves up to the padding.
        Assert.Equal(5, TopFromParentTop(blocks[2]));
    }

    [Fact]
    public void An_empty_column_is_its_padding_and_text_blocks_grow_with_wrapping()
    {
        var (content, group) = ChecklistContent(300);
        ui.Step();
        // 5 above and 5 below; spacing counts only between children.
        Assert.Equal(10, content.Size.Y);

        // From here the group sets heights too, so the text's wrapped height decides its own size
        // and, through the fitter, that of the column.
        group.ChildControlHeight = true;
        var text = DefaultControls.CreateText(content, "Text", "Questa è una domanda abbastanza lunga da andare a capo più volte", 20);
        ui.Step();
        var lines = text.Layout().Lines.Count;
        // Without a second line the height checks below would pass even if wrapping did nothing.
        Assert.True(lines >= 2, $"expected wrapping, got {lines} line(s)");
        Assert.Equal(lines * text.Layout().LineHeight, text.RectTransform.Size.Y, 2);
        Assert.Equal(10 + text.RectTransform.Size.Y, content.Size.Y, 2);
    }

    [Fact]
    public void A_row_spreads_children_by_flexible_and_preferred_sizes_and_aligns_them()
    {
        var row = DefaultControls.CreateUiObject("Row", ui.Root);
        row.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var g = row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(10, 10, 10, 10); g.Spacing = 20;
            g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.MiddleCenter;
        });
        // No LayoutElement from Block here, because each child gets its own on the next line.
        var a = Block(row.Transform, "A", 0, fillRow: false);
        a.SceneObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 100; e.PreferredHeight = 30; });
        var b = Block(row.Transform, "B", 0, fillRow: false);
        b.SceneObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 50; e.FlexibleWidth = 1; e.PreferredHeight = 40; });
        ui.Step();
        // 400 − 20 padding − 20 spacing = 360: A keeps 100, B takes the rest.
        Assert.Equal(100, a.Size.X);
        Assert.Equal(260, b.Size.X);
        // The row has 60 of free height, but without forced expansion the child keeps its
        // preferred 30.
        Assert.Equal(30, a.Size.Y);
        Assert.Equal(0, a.LocalPosition.Y + a.Rect.Center.Y, 3); // vertically centred in the row

        g.ChildForceExpandWidth = false;
        b.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        ui.Step();
        // No flexible child: the pair (170 wide) is centred.
        float left = a.LocalPosition.X + a.Rect.XMin;
        // 100 + 20 + 50 = 170, so the pair starts 85 left of the row's centre.
        Assert.Equal(-85, left, 3);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_rectangles_and_follow_the_parent()
    {
        var parent = DefaultControls.CreateUiObject("Parent", ui.Root);
        // With the pivot at its lower-left corner, the parent's local origin is that corner, and
        // child positions below can be read as distances from it.
        parent.Rect().Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 200), pivot: Vector2.Zero);
        var child = DefaultControls.CreateUiObject("Child", parent.Transform).Rect();
        child.AnchorMin = new Vector2(0.5f, 0); child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(-20, -40);
        child.AnchoredPosition = new Vector2(10, -20);
        // The anchors span half of 400 by all of 200, so 200 × 200; the size delta takes off 20
        // and 40.
        Assert.Equal(new Vector2(180, 160), child.Size);
        Assert.Equal(new Vector3(210, 180, 0), child.LocalPosition); // anchor ref (200, 200) of the parent + offset
        // The child's lower-left corner is at (210, 180 − 160) = (210, 20) and the lower-left
        // anchor at (200, 0).
        Assert.Equal(new Vector2(10, 20), child.OffsetMin); // lower-left corner from the lower-left anchor

        parent.Rect().SizeDelta = new Vector2(600, 300);
        // The anchor span is now 300 × 300 and the reference point (300, 300); size delta and
        // anchored position stay the same.
        Assert.Equal(new Vector2(280, 260), child.Size);
        Assert.Equal(new Vector3(310, 280, 0), child.LocalPosition);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, child.Size.X);
        child.LocalPosition = new Vector3(300, 280, 0); // moving by position updates the anchored position
        // Position less the anchor reference: 300 − 300 = 0 and 280 − 300 = −20.
        Assert.Equal(new Vector2(0, -20), child.AnchoredPosition);

        var stretched = DefaultControls.CreateUiObject("Fill", parent.Transform).Rect();
        // An off-centre pivot, to show that the margins do not depend on it.
        stretched.Pivot = new Vector2(0.3f, 0.8f);
        stretched.Stretch(10, 20, 30, 40);
        var r = stretched.Rect;
        // The margins are left 10, right 20, top 30 and bottom 40, so 600 − 30 = 570 and 300 − 70
        // = 230.
        Assert.Equal(new Vector2(570, 230), r.Size);
        Assert.Equal(10, stretched.LocalPosition.X + r.XMin, 3);
        Assert.Equal(40, stretched.LocalPosition.Y + r.YMin, 3);
    }

    [Fact]
    public void A_reference_resolution_scales_the_canvas_with_the_window()
    {
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        // A match of 0 looks at the width alone: 540 / 1080 = 0.5. The height in canvas units
        // follows from it, 960 / 0.5 = 1920.
        canvas.MatchWidthOrHeight = 0;
        ui.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);

        var b = DefaultControls.CreateButton(ui.Root, "B", "B");
        b.Rect().Place(new Vector2(1, 1), new Vector2(-100, -100), new Vector2(200, 100), pivot: new Vector2(0.5f, 0.5f));
        // The button's centre is 100 units in from the top right corner, which is 50 pixels at
        // half scale.
        Assert.Equal(new Vector2(540 - 50, 960 - 50), ui.Center(b));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // At half scale the button covers 100 × 50 pixels, so 45 right and 20 up of its centre is
        // still just inside.
        ui.ClickAt(new Vector2(540 - 50 + 45, 960 - 50 + 20));
        Assert.Equal(1, clicks);

        ui.Width = 960; ui.Height = 540; // landscape, matched on width
        ui.Step();
        Assert.Equal(960 / 1080f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Scroll_view_drags_and_wheels_within_its_bounds_and_clips_hits()
    {
        var scroll = DefaultControls.CreateScrollView(ui.Root, "List");
        // Without inertia the content stops where the drag ends, so exact offsets can be checked.
        scroll.Inertia = false;
        scroll.Rect().SizeDelta = new Vector2(300, 300);
        var buttons = new List<Button>();
        var log = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var b = DefaultControls.CreateButton(scroll.Content!, "Row" + i, "Riga " + i);
            // The loop variable is shared by all the closures; without this copy each click would
            // log "Row10".
            int k = i;
            b.OnClick.AddListener(() => log.Add("Row" + k));
            buttons.Add(b);
        }
        ui.Step();
        var content = scroll.Content!;
        // Padding of 12 above and below, ten rows, and nine gaps of 10.
        Assert.Equal(12 * 2 + 10 * UiTheme.ControlHeight + 9 * 10, content.Size.Y);
        // 1 is the top of the list and 0 its end.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        // Row 9 is below the visible window: a click there does not reach it.
        var below = ui.Center(buttons[9]);
        Assert.False(UiSpace.ContainsScreenPoint(buttons[9].Rect(), below));
        ui.ClickAt(below);
        Assert.Empty(log);

        var mid = ui.Center(scroll);
        // Dragging up by 100 moves the content up by the same amount and brings lower rows into
        // view.
        ui.Drag(mid, mid + new Vector2(0, 100));
        Assert.Equal(100, content.AnchoredPosition.Y, 1);
        ui.Drag(mid, mid + new Vector2(0, 2000)); // never past the end
        // Lets frames pass so that the resting place is checked, not a momentary one.
        ui.Step(30);
        float maxY = content.Size.Y - 300;
        Assert.Equal(maxY, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        ui.ClickAt(ui.Center(buttons[9]));
        Assert.Equal(new[] { "Row9" }, log);

        ui.Scroll(mid, 2); // wheel up: back towards the top
        // Two wheel steps move the content by 80, so 40 each; the 100 steps below are cut off at
        // the top.
        Assert.Equal(maxY - 80, content.AnchoredPosition.Y, 1);
        ui.Scroll(mid, 100);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Text_wraps_inside_its_width_and_measures_accented_letters()
    {
        var font = UiFont.Regular;
        Assert.True(font.FromFile, "DejaVu Sans should be installed (fonts-dejavu-core)");
        foreach (var c in "ÈàùòéìÀ") Assert.True(font.HasGlyph(c), $"no glyph for {c}");
        Assert.Equal(font.Advance('e'), font.Advance('è'), 3);

        var layout = TextLayout.Create("Benvenuto nell'app\nCategorie", font, 20, new Vector2(120, 200), true, TextAnchor.UpperCenter);
        // The line break gives two lines, and the first part is too wide for 120, so there are at
        // least three.
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 120.01f, $"line of {l.Width} is wider than the box"));
        // Centred text starts after half of the width its line leaves free.
        Assert.All(layout.Lines, l => Assert.Equal((120 - l.Width) / 2, l.X, 3));
        // A line is a range within Text; the line break is not part of the last one.
        Assert.Equal("Categorie", layout.Text.Substring(layout.Lines[^1].Start, layout.Lines[^1].Length));

        var word = TextLayout.Create("Supercalifragilistichespiralidoso", font, 20, new Vector2(60, 50), true, TextAnchor.UpperLeft);
        Assert.True(word.Lines.Count > 1); // a word longer than the line breaks inside
        // The word has 33 letters, so none is lost or repeated where it breaks.
        Assert.Equal(33, word.Lines.Sum(l => l.Length));
    }
}
