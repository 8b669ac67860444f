namespace VellumarAR.Platform;

/// <summary>
/// The colours and sizes of the default look: flat, light, rounded, roomy. Read-only, so every scene
/// and test of a run sees the same look.
/// </summary>
public static class UiTheme
{
    public static readonly Color Background = Color.FromHex("#F3F5F9");
    public static readonly Color Surface = Color.White;
    public static readonly Color Primary = Color.FromHex("#3B6EF5");
    public static readonly Color PrimaryText = Color.White;
    public static readonly Color Text = Color.FromHex("#1F2430");
    public static readonly Color MutedText = Color.FromHex("#8A93A3");
    public static readonly Color Border = Color.FromHex("#D5DBE5");
    public static readonly Color Track = Color.FromHex("#E2E7EF");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Success = Color.FromHex("#2EAD6B");
    public static readonly Color Shadow = new(0.1f, 0.14f, 0.25f, 0.10f);
    public const float Radius = 14;
    public const float FontSize = 20;
    public const float ControlHeight = 52;
}
