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
    public readonly SyntheticInput Pointer;
    public readonly SceneObject Canvas;
    public readonly EventSystem Events;

    public UiHarness(Vector2? referenceResolution = null)
    {
        T = new TestEngine();
        Pointer = new SyntheticInput(T);
        Canvas = DefaultControls.CreateCanvas("Canvas", referenceResolution);
        Events = DefaultControls.CreateEventSystem().GetComponent<EventSystem>()!;
        Step();
    }

    public int Width { get => Pointer.Width; set => Pointer.Width = value; }
    public int Height { get => Pointer.Height; set => Pointer.Height = value; }

    public Transform Root => Canvas.Transform;

    public void Step(int frames = 1) => T.Steps(frames);

    public Vector2 Center(SceneObject o) => SyntheticInput.Center(o);
    public Vector2 Center(Component c) => Center(c.SceneObject);

    public void MoveTo(Vector2 p) => Pointer.MoveTo(p);
    public void MoveTo(SceneObject o) => Pointer.MoveTo(o);
    public void Press() => Pointer.Press();
    public void Release() => Pointer.Release();

    public void ClickAt(Vector2 p) => Pointer.ClickAt(p);
    public void Click(SceneObject o) => Pointer.Click(o);
    public void Click(Component c) => Click(c.SceneObject);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5) => Pointer.Drag(from, to, steps);

    public void Type(string s) => Pointer.Type(s);

    public void Key(Key k, params Key[] modifiers) => Pointer.Key(k, modifiers);

    public void Scroll(Vector2 at, float notches) => Pointer.Scroll(at, notches);

    public void Dispose() => T.Dispose();
}
