using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The frame rate, smoothed over about ten frames, as a whole number.</summary>
public sealed class showFPS : Component
{
    public Text? fpsText;
    public float deltaTime;
    public float countFPS;

    protected override void Update()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        if (deltaTime <= 0) return; // the first frame of a paused clock
        countFPS = 1f / deltaTime;
        if (fpsText != null) fpsText.Content = MathF.Ceiling(1f / deltaTime).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
