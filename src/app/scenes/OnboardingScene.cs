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
        panel.AddComponent<OnBoarding>(o =>
        {
            o.Images = pictures;
            o.PanelToHide = panel;
            o.ImagePanel = image;
            o.SecondChange = installation.OnboardingSeconds;
        });
    }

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
