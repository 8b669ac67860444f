/*
 * Drives UI code without a window by keeping a simulated mouse and keyboard in fields and handing
 * them to Input.Feed whenever an engine frame starts. Gestures such as Click, Drag and Type set
 * those fields and call Step, so input takes effect only through a frame. Pointer position, button
 * and held keys persist between frames, while typed text, scroll and pressed keys last for one.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>
/// A windowless UI host for step tests: a canvas in pixel units, an event system, and a synthetic
/// mouse and keyboard fed through <see cref="Input.Feed"/> each frame, the way a host feeds real devices.
/// </summary>
public sealed class UiHarness : IDisposable
{
    public readonly TestEngine T;
    public readonly SceneObject Canvas;
    public readonly EventSystem Events;
    public int Width = 540, Height = 960;
    Vector2 mouse;
    bool down;
    string typed = "";
    Vector2 scroll;
    readonly List<Key> pressed = new(), held = new();

    public UiHarness(Vector2? referenceResolution = null)
    {
        T = new TestEngine();
        T.Engine.FrameStarting += Feed;
        // Fed once by hand because no frame has started yet, and the canvas is created on the next
        // line with the screen size in place.
        Feed();
        Canvas = DefaultControls.CreateCanvas("Canvas", referenceResolution);
        Events = DefaultControls.CreateEventSystem().GetComponent<EventSystem>()!;
        Step();
    }

    public Transform Root => Canvas.Transform;

    void Feed()
    {
        Input.Feed(new InputFrame
        {
            ScreenWidth = Width, ScreenHeight = Height, MousePosition = mouse, ScrollDelta = scroll,
            MouseButtons = new[] { down, false, false }, KeysHeld = held.ToArray(), KeysPressed = pressed.ToArray(), Typed = typed,
        });
        // One-shot input is cleared once handed over, so a key press counts in a single frame.
        // ToArray has already copied the lists, so Clear does not empty the frame just fed.
        typed = "";
        scroll = Vector2.Zero;
        pressed.Clear();
    }

    public void Step(int frames = 1) => T.Steps(frames);

    public Vector2 Center(SceneObject o)
    {
        VellumarAR.Platform.Canvas.ForceUpdateCanvases();
        return UiSpace.ScreenCenter((RectTransform)o.Transform) ?? throw new InvalidOperationException(o.Name + " is not under a canvas");
    }

    public Vector2 Center(Component c) => Center(c.SceneObject);

    public void MoveTo(Vector2 p) { mouse = p; Step(); }
    public void MoveTo(SceneObject o) => MoveTo(Center(o));
    public void Press() { down = true; Step(); }
    public void Release() { down = false; Step(); }

    public void ClickAt(Vector2 p) { MoveTo(p); Press(); Release(); }
    public void Click(SceneObject o) => ClickAt(Center(o));
    public void Click(Component c) => Click(c.SceneObject);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from);
        Press();
        // With 5 steps the fractions are 0.2, 0.4 up to 1, so the last move lands on the target
        // before the release. The cast avoids integer division.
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
        // A further frame lets the UI see the modifiers released before the next gesture.
        Step();
    }

    public void Scroll(Vector2 at, float notches) { mouse = at; scroll = new Vector2(0, notches); Step(); }

    public void Dispose()
    {
        T.Dispose();
    }
}
