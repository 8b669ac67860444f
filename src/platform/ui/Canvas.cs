using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>
/// The root of a UI tree, drawn over the 3D view and filling the window. With a
/// <see cref="ReferenceResolution"/> the canvas keeps that many units across the window, scaled by a
/// blend of the width and height ratios (<see cref="MatchWidthOrHeight"/>: 0 follows the width, 1 the
/// height); without one a canvas unit is a screen pixel. Canvases draw by <see cref="SortingOrder"/>,
/// then in creation order; within a canvas later siblings draw on top.
/// Needs a <see cref="RectTransform"/>: <c>new SceneObject("Canvas", new RectTransform())</c>.
/// </summary>
public sealed class Canvas : Component
{
    static List<Canvas> registry => RunContext.Current.Canvases;
    Engine? engine;
    long createdOrder;
    static long nextOrder;

    public int SortingOrder { get; set; }
    public Vector2? ReferenceResolution { get; set; }
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvas units to screen pixels; set each frame from the window size.</summary>
    public float ScaleFactor { get; private set; } = 1;
    public Vector2 ScreenSize { get; private set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas {Name} needs a RectTransform");

    /// <summary>True when no ancestor is a canvas; nested canvases draw as part of their root.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    protected internal override void Awake() => createdOrder = nextOrder++;

    protected internal override void OnEnable()
    {
        engine = Engine.Current;
        lock (registry) if (!registry.Contains(this)) registry.Add(this);
        UpdateSize(Input.ScreenWidth, Input.ScreenHeight);
    }

    protected internal override void OnDisable()
    {
        lock (registry) registry.Remove(this);
    }

    /// <summary>Active, enabled root canvases of the running engine, bottom first.</summary>
    public static List<Canvas> ActiveRootCanvases()
    {
        var list = new List<Canvas>();
        ActiveRootCanvases(list);
        return list;
    }

    static readonly Comparison<Canvas> drawOrder = static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.createdOrder.CompareTo(b.createdOrder);

    /// <summary>Fills <paramref name="into"/> with the active root canvases, bottom first (per-frame callers reuse their list).</summary>
    public static void ActiveRootCanvases(List<Canvas> into)
    {
        into.Clear();
        var run = RunContext.Current;
        var e = run.Engine;
        var all = run.Canvases;
        lock (all)
        {
            for (int i = all.Count - 1; i >= 0; i--)
                if (all[i].IsDestroyed || all[i].engine != e) all.RemoveAt(i); // canvases of an engine that has gone
            foreach (var c in all)
                if (c.IsActiveAndEnabled && c.IsRootCanvas && c.Transform is RectTransform) into.Add(c);
        }
        if (into.Count > 1) into.Sort(drawOrder);
    }

    /// <summary>Fits every canvas to the window and runs pending layout. The event system and the renderer call this each frame.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in ActiveRootCanvases()) c.UpdateSize(Input.ScreenWidth, Input.ScreenHeight);
        LayoutRebuilder.RebuildPending();
    }

    internal void UpdateSize(int screenW, int screenH)
    {
        if (Transform is not RectTransform rt || screenW <= 0 || screenH <= 0) return;
        ScreenSize = new Vector2(screenW, screenH);
        float s = 1;
        if (ReferenceResolution is { } r && r.X > 0 && r.Y > 0)
        {
            // Log-space blend, so halving one side and doubling the other cancels out.
            float lw = MathF.Log2(screenW / r.X), lh = MathF.Log2(screenH / r.Y);
            s = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
        ScaleFactor = s;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(screenW / s, screenH / s);
    }

    /// <summary>From canvas-world space (this canvas's object at the origin) to screen pixels, y up.</summary>
    public Matrix4x4 WorldToScreen => Transform.WorldToLocal * Matrix4x4.CreateScale(ScaleFactor, ScaleFactor, 1);

    /// <summary>From a rectangle's local space to screen pixels (y up from the bottom of the window).</summary>
    public Matrix4x4 LocalToScreen(Transform t) => t.LocalToWorld * WorldToScreen;

    /// <summary>A screen point (pixels, y up) in the local space of <paramref name="rect"/>; false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Transform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(LocalToScreen(rect), out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Screen-space centre of a rectangle (tests and the script runner aim here).</summary>
    public Vector2 ScreenCenter(RectTransform rect)
    {
        var p = Vector3.Transform(new Vector3(rect.Rect.Center, 0), LocalToScreen(rect));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Fades, disables or makes click-through everything below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Combined effect of the groups on <paramref name="t"/> and above it.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Effective(Transform t)
    {
        float a = 1; bool i = true, b = true;
        for (var p = t; p != null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.Enabled)
                {
                    a *= g.Alpha; i &= g.Interactable; b &= g.BlocksRaycasts;
                }
        return (a, i, b);
    }
}

/// <summary>Clips drawing and pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;
}

/// <summary>Helpers that read where a UI object is on the screen.</summary>
public static class UiSpace
{
    public static Canvas? CanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    /// <summary>Screen-space centre of a UI rectangle (pixels, y up), or null when it is not under a canvas.</summary>
    public static Vector2? ScreenCenter(RectTransform rect) => CanvasOf(rect)?.ScreenCenter(rect);

    /// <summary>Whether the screen point lies inside the rectangle and inside every mask above it.</summary>
    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screen)
    {
        var canvas = CanvasOf(rect);
        if (canvas == null) return false;
        if (!canvas.ScreenToLocal(rect, screen, out var local) || !rect.Rect.Contains(local)) return false;
        for (var p = rect.Parent; p != null; p = p.Parent)
        {
            if (p is not RectTransform prt || p.SceneObject.GetComponent<RectMask>() is not { Enabled: true }) continue;
            if (!canvas.ScreenToLocal(prt, screen, out var l) || !prt.Rect.Contains(l)) return false;
        }
        return true;
    }
}
