/*
 * Turns per-frame snapshots of raw device state into the edges and touches that game code polls. A
 * host fills an InputFrame and passes it to Input.Feed, which forwards it to the InputState of the
 * current run; there it is compared with what the previous Feed left behind, and the getters read
 * the result until the next Feed. Down and up edges therefore last for one Feed, so feeding twice
 * in a frame would lose them.
 */
using System.Numerics;

namespace VellumarAR.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen pixels, origin at the bottom left (y up), as touch screens report.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// Input as the game code reads it, filled by the host once per frame before any game code runs.
/// On the desktop the left mouse button is one finger. Screen coordinates have y up from the bottom.
/// Reads the current run's <see cref="InputState"/>.
/// </summary>
public static class Input
{
    /// <summary>
    /// Looked up on every access instead of cached, so calls follow whichever run is current.
    /// </summary>
    static InputState S => RunContext.Current.Input;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    /// <summary>Characters typed this frame, in order.</summary>
    public static string InputString => S.InputString;

    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;

    /// <summary>The host's per-frame report. Touch phases are derived from the previous frame.</summary>
    public static void Feed(in InputFrame f) => S.Feed(f);

    public static void Reset() => S.Reset();
}

/// <summary>The input of one run, as the host last fed it.</summary>
public sealed class InputState
{
    readonly List<Touch> touches = new();
    readonly HashSet<Key> held = new(), down = new(), up = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>
    /// Exposes the live list, which the next Feed clears and refills; copy the entries to keep them
    /// across frames.
    /// </summary>
    public IReadOnlyList<Touch> Touches => touches;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    /// <summary>
    /// An index outside 0..2 reads as not pressed, whereas GetTouch throws on a bad index.
    /// </summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && mouseUp[button];

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);

    public string InputString { get; private set; } = "";

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    public void Feed(in InputFrame f)
    {
        ScreenWidth = f.ScreenWidth;
        ScreenHeight = f.ScreenHeight;
        // Saved before the overwrite below, because the touch phase and delta need the old
        // position.
        var prevMouse = MousePosition;
        MousePosition = f.MousePosition;
        MouseScrollDelta = f.ScrollDelta;
        for (int b = 0; b < 3; b++)
        {
            // A null or short array counts the absent buttons as released.
            bool now = f.MouseButtons is not null && b < f.MouseButtons.Length && f.MouseButtons[b];
            // Both edges compare with the previous frame's mouseHeld, so it must be updated last.
            mouseDown[b] = now && !mouseHeld[b];
            mouseUp[b] = !now && mouseHeld[b];
            mouseHeld[b] = now;
        }

        touches.Clear();
        // Including mouseUp keeps the finger listed for the release frame, so Ended is seen before
        // it vanishes. Pressing at (100,200), dragging to (110,200) and releasing there gives
        // Began with delta 0, Moved with delta (10,0), Ended with delta 0, then no touch.
        if (mouseDown[0] || mouseHeld[0] || mouseUp[0])
        {
            var phase = mouseDown[0] ? TouchPhase.Began : mouseUp[0] ? TouchPhase.Ended
                : (MousePosition != prevMouse ? TouchPhase.Moved : TouchPhase.Stationary);
            touches.Add(new Touch { FingerId = 0, Position = MousePosition, DeltaPosition = mouseDown[0] ? Vector2.Zero : MousePosition - prevMouse, Phase = phase });
        }
        // Added as supplied: the host sets their phases, deltas and finger ids.
        if (f.ExtraTouches != null) touches.AddRange(f.ExtraTouches);

        down.Clear(); up.Clear();
        if (f.KeysHeld is { } nowHeld)
        {
            // Both loops need the old held set, so it is replaced only after them.
            foreach (var k in nowHeld) if (!held.Contains(k)) down.Add(k);
            foreach (var k in held) if (!nowHeld.Contains(k)) up.Add(k);
            held.Clear();
            foreach (var k in nowHeld) held.Add(k);
        }
        else
        {
            // A null KeysHeld means no key is held, so each previously held key gets its up edge.
            foreach (var k in held) up.Add(k);
            held.Clear();
        }
        // These keys enter only down, so GetKeyDown can be true while GetKey is false, with no up
        // edge following.
        if (f.KeysPressed != null) foreach (var k in f.KeysPressed) down.Add(k); // repeats and taps shorter than a frame
        InputString = f.Typed ?? "";
    }

    /// <summary>
    /// Forgets held keys and buttons without raising up edges; one still held at the next Feed
    /// counts as newly pressed.
    /// </summary>
    public void Reset()
    {
        touches.Clear(); held.Clear(); down.Clear(); up.Clear();
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        MousePosition = default; InputString = "";
    }
}

/// <summary>What a host saw this frame.</summary>
public struct InputFrame
{
    public int ScreenWidth, ScreenHeight;
    public Vector2 MousePosition;
    public Vector2 ScrollDelta;
    public bool[]? MouseButtons;
    public IReadOnlyCollection<Key>? KeysHeld;
    public IReadOnlyCollection<Key>? KeysPressed;
    public IReadOnlyList<Touch>? ExtraTouches;
    public string? Typed;
}

public enum Key
{
    None, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space,
    LeftShift, RightShift, LeftControl, RightControl, A, C, V, X, Z, W, S, D, Q, E, R, F, PageUp, PageDown, Plus, Minus, F1, F2,
}
