/*
 * Assembles the onboarding screen from code when Build is called. LoadPictures first turns the
 * installation's relative paths into ordered sprites; Build hands these to an OnBoarding component
 * on the panel and then lays out one dot per loaded picture. The OnBoarding component is the
 * shared piece: OnboardingDots reads it and the skip button calls it, so it has to exist before
 * either is wired.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The first scene: full-screen onboarding pictures, then the manager scene.</summary>
public static class OnboardingScene
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    public static void Build(Installation installation)
    {
        DefaultControls.CreateEventSystem();
        var canvas = DefaultControls.CreateCanvas("OnBoardingCanvas", ReferenceResolution);
        var panel = DefaultControls.CreatePanel(canvas.Transform, "OnBoardingPanel", Color.FromHex("#10131A"), 0);
        var imageObject = DefaultControls.CreateUiObject("ImagePanel", panel.Transform);
        imageObject.Rect().Stretch();
        var image = imageObject.AddComponent<Image>();
        var pictures = LoadPictures(installation.OnboardingPictures);
        var onboarding = panel.AddComponent<OnBoarding>(o =>
        {
            o.Images = pictures;
            // The dots and the skip button are children of this same panel, so they disappear
            // along with it.
            o.PanelToHide = panel;
            o.ImagePanel = image;
            o.SecondChange = installation.OnboardingSeconds;
        });

        // How far it is, and a way past it.
        var dots = new List<Image>();
        var row = DefaultControls.CreateUiObject("Dots", panel.Transform);
        // Gaps lie only between dots: three pictures give 3 * 14 + 2 * 12 = 66, with dots starting
        // at 0, 26 and 52. Math.Max keeps the width at 0 rather than -12 when no picture loaded.
        float dotSize = 14, gap = 12, width = pictures.Length * dotSize + Math.Max(0, pictures.Length - 1) * gap;
        row.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(width, dotSize), new Vector2(0.5f, 0));
        for (int i = 0; i < pictures.Length; i++)
        {
            var dot = DefaultControls.CreateUiObject("Dot" + i, row.Transform);
            dot.Rect().Place(new Vector2(0, 0.5f), new Vector2(i * (dotSize + gap), 0), new Vector2(dotSize, dotSize), new Vector2(0, 0.5f));
            dots.Add(dot.AddComponent<Image>(img => { img.Ellipse = true; img.RaycastTarget = false; }));
        }
        row.AddComponent<OnboardingDots>(d => { d.Onboarding = onboarding; d.Dots = dots.ToArray(); });
        var skip = DefaultControls.CreateButton(panel.Transform, "Salta", "Salta", Color.White.WithAlpha(0.18f), Color.White);
        skip.Rect().Place(new Vector2(1, 1), new Vector2(-20, -28), new Vector2(120, 48), new Vector2(1, 1));
        skip.OnClick.AddPersistentListener(onboarding.Skip);
    }

    /// <summary>
    /// A picture that is missing, unreadable or undecodable is logged and left out, so the result
    /// can be shorter than the list, or empty. Exceptions other than the two caught below reach the
    /// caller.
    /// </summary>
    static OnBoardingItem[] LoadPictures(IEnumerable<string> paths)
    {
        var items = new List<OnBoardingItem>();
        int order = 0;
        foreach (var relative in paths)
        {
            var path = Path.Combine(AppFolders.StreamingAssetsPath, relative);
            try
            {
                if (Texture2D.TryLoadImage(File.ReadAllBytes(path), out var tex, out var error) && tex != null)
                {
                    tex.Name = Path.GetFileNameWithoutExtension(path);
                    // The number advances only for a picture that decoded, which keeps the order
                    // free of gaps: if the second of three files fails, the others get 0 and 1.
                    items.Add(new OnBoardingItem { order = order++, Image = Sprite.Create(tex) });
                }
                else Log.Error($"Onboarding picture {path} could not be read: {error}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Onboarding picture {path} could not be read: {e.Message}");
            }
        }
        return items.ToArray();
    }
}
