using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

static class UiHelpers
{
    /// <summary>
    /// Shows a picture on the button's image when there are picture bytes that decode, otherwise
    /// puts the name into the button's child text.
    /// </summary>
    public static void ShowPictureOrName(SceneObject button, byte[] picture, string name)
    {
        var image = button.GetComponent<Image>();
        if (picture.Length > 0 && image != null)
        {
            if (Texture2D.TryLoadImage(picture, out var tex, out var error) && tex != null)
            {
                image.Sprite = Sprite.Create(tex, new PixelRect(0, 0, tex.Width, tex.Height), new Vector2(0, 0));
                // A picture button takes the picture's proportions at the card's width, within reason.
                if (button.Transform is RectTransform rt && tex.Width > 0)
                {
                    float w = rt.SizeDelta.X > 0 ? rt.SizeDelta.X : 480;
                    rt.SizeDelta = new Vector2(rt.SizeDelta.X, Math.Clamp(w * tex.Height / tex.Width, 80, 260));
                }
                return;
            }
            Log.Error($"Picture of {name} could not be read: {error}");
        }
        var text = button.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.Content = name;
    }

    /// <summary>
    /// The bytes of a Base64 picture from a reply; empty, with a log line, when the text is not Base64,
    /// so one bad picture costs only its own button's picture.
    /// </summary>
    public static byte[] PictureBytes(string? base64, string name)
    {
        if (string.IsNullOrEmpty(base64)) return Array.Empty<byte>();
        try { return Convert.FromBase64String(base64); }
        catch (FormatException e)
        {
            Log.Error($"Picture of {name} is not Base64: {e.Message}");
            return Array.Empty<byte>();
        }
    }

    /// <summary>Sets a control's normal colour (red marks a refused field, white undoes it).</summary>
    public static void SetNormalColor(Selectable control, Color color)
    {
        var colors = control.Colors.Clone();
        colors.NormalColor = color;
        // A mark shows under the pointer and while typing too; white puts the usual states back.
        bool mark = color != Color.White;
        var usual = new ColorBlock();
        colors.HighlightedColor = mark ? color : usual.HighlightedColor;
        colors.SelectedColor = mark ? color : usual.SelectedColor;
        control.Colors = colors;
    }
}
