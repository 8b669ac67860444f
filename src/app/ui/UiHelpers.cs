using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

static class UiHelpers
{
    /// <summary>Longest side of a button picture: a card is at most 480 px wide, and a list of full-size pictures would hold gigabytes.</summary>
    public const int ButtonPictureSide = 512;

    /// <summary>
    /// Decodes button picture bytes into a thumbnail; null, with a log line, when they do not decode. Safe
    /// on a worker: lists decode their pictures there, so the frame never waits for a decoder.
    /// </summary>
    public static Texture2D? ButtonPicture(byte[] picture, string name)
    {
        if (picture.Length == 0) return null;
        if (!Texture2D.TryLoadImage(picture, out var tex, out var error) || tex == null)
        {
            Log.Error($"Picture of {name} could not be read: {error}");
            return null;
        }
        int longest = Math.Max(tex.Width, tex.Height);
        if (longest <= ButtonPictureSide) return tex;
        int w = Math.Max(1, (int)Math.Round((double)tex.Width * ButtonPictureSide / longest));
        int h = Math.Max(1, (int)Math.Round((double)tex.Height * ButtonPictureSide / longest));
        return tex.Resized(w, h);
    }

    /// <summary>The button pictures of a list, decoded and scaled on a worker into <paramref name="into"/>, in list order.</summary>
    public static Task ButtonPictures(IReadOnlyList<(byte[] Picture, string Name)> items, Texture2D?[] into) =>
        Task.Run(() =>
        {
            for (int i = 0; i < items.Count && i < into.Length; i++) into[i] = ButtonPicture(items[i].Picture, items[i].Name);
        });

    /// <summary>
    /// Shows a picture on the button's image when there are picture bytes that decode, otherwise
    /// puts the name into the button's child text.
    /// </summary>
    public static void ShowPictureOrName(SceneObject button, byte[] picture, string name) =>
        ShowPictureOrName(button, ButtonPicture(picture, name), name);

    /// <summary>Shows an already decoded picture on the button's image, or the name when there is none.</summary>
    public static void ShowPictureOrName(SceneObject button, Texture2D? tex, string name)
    {
        var image = button.GetComponent<Image>();
        if (tex != null && image != null)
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
