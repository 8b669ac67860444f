namespace VellumarAR.Platform;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The window as the game code sees it (the current run's <see cref="ScreenState"/>). The host applies orientation changes between frames.</summary>
public static class Screen
{
    public static int Width => Input.ScreenWidth;
    public static int Height => Input.ScreenHeight;

    /// <summary>Requested orientation; reading it back gives the last request.</summary>
    public static ScreenOrientation Orientation
    {
        get => RunContext.Current.Screen.Orientation;
        set => RunContext.Current.Screen.Orientation = value;
    }

    /// <summary>The desktop host turns its window when this fires.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged
    {
        add => RunContext.Current.Screen.OrientationChanged += value;
        remove => RunContext.Current.Screen.OrientationChanged -= value;
    }

    public static void Reset() => RunContext.Current.Screen.Reset();
}

/// <summary>The screen orientation one run asked for.</summary>
public sealed class ScreenState
{
    ScreenOrientation orientation = ScreenOrientation.Portrait;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (orientation == value) return;
            orientation = value;
            Log.Debug("Screen orientation: " + value);
            OrientationChanged?.Invoke(value);
        }
    }

    public event Action<ScreenOrientation>? OrientationChanged;

    public void Reset()
    {
        orientation = ScreenOrientation.Portrait;
        OrientationChanged = null;
    }
}
