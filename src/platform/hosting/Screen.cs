namespace VellumarAR.Platform;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The window as the game code sees it. The host applies orientation changes between frames.</summary>
public static class Screen
{
    static ScreenOrientation orientation = ScreenOrientation.Portrait;

    public static int Width => Input.ScreenWidth;
    public static int Height => Input.ScreenHeight;

    /// <summary>Requested orientation; reading it back gives the last request.</summary>
    public static ScreenOrientation Orientation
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

    /// <summary>The desktop host turns its window when this fires.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged;

    public static void Reset()
    {
        orientation = ScreenOrientation.Portrait;
        OrientationChanged = null;
    }
}
