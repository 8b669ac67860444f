using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>
/// A mouse and keyboard that a test drives: fed through <see cref="Input.Feed"/> at the start of each
/// frame, the way a host feeds real devices, so presses go through the event system as a user's do.
/// </summary>
public sealed class SyntheticInput
{
    readonly TestEngine t;
    Vector2 mouse;
    bool down;
    string typed = "";
    Vector2 scroll;
    readonly List<Key> pressed = new(), held = new();

    public int Width = 540, Height = 960;
    /// <summary>The frame step each action advances by.</summary>
    public double FrameSeconds = 1.0 / 60;

    public SyntheticInput(TestEngine t)
    {
        this.t = t;
        t.Engine.FrameStarting += Feed;
        Feed();
    }

    void Feed()
    {
        Input.Feed(new InputFrame
        {
            ScreenWidth = Width, ScreenHeight = Height, MousePosition = mouse, ScrollDelta = scroll,
            MouseButtons = new[] { down, false, false }, KeysHeld = held.ToArray(), KeysPressed = pressed.ToArray(), Typed = typed,
        });
        typed = "";
        scroll = Vector2.Zero;
        pressed.Clear();
    }

    void Step() => t.Step(FrameSeconds);

    /// <summary>The screen centre of a UI object.</summary>
    public static Vector2 Center(SceneObject o)
    {
        Canvas.ForceUpdateCanvases();
        return UiSpace.ScreenCenter((RectTransform)o.Transform) ?? throw new InvalidOperationException(o.Name + " is not under a canvas");
    }

    public void MoveTo(Vector2 p) { mouse = p; Step(); }
    public void MoveTo(SceneObject o) => MoveTo(Center(o));
    public void Press() { down = true; Step(); }
    public void Release() { down = false; Step(); }

    public void ClickAt(Vector2 p) { MoveTo(p); Press(); Release(); }

    /// <summary>One frame of <paramref name="dt"/> with the pointer at <paramref name="p"/>, pressed or not.</summary>
    public void Hold(Vector2 p, bool pressed, double dt)
    {
        mouse = p;
        down = pressed;
        t.Step(dt);
    }
    public void Click(SceneObject o) => ClickAt(Center(o));

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from);
        Press();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Type(string s) { typed = s; Step(); }

    public void Key(Key k, params Key[] modifiers)
    {
        held.AddRange(modifiers);
        pressed.Add(k);
        Step();
        held.Clear();
        Step();
    }

    public void Scroll(Vector2 at, float notches) { mouse = at; scroll = new Vector2(0, notches); Step(); }
}
