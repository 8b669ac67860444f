/*
 * Builds the download counter panel under the canvas root and adds the transfer and image-target
 * components to the managers object, with one ProgressBar shared by its manager and the
 * downloader.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    /// <summary>The downloader with its progress view, and the image-target builder.</summary>
    static void BuildMarkers(SceneObject managers, Transform root)
    {
        var view = DefaultControls.CreatePanel(root, "ProgressBar", OverlayPanel, 18);
        view.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(220, 48), new Vector2(0.5f, 1));
        var counter = DefaultControls.CreateText(view.Transform, "Message", "Download...", 18, Color.White, TextAnchor.MiddleCenter);
        counter.RectTransform.Stretch(12, 12, 4, 4);
        var progressBar = view.AddComponent<ProgressBar>(p => p.Message = counter);
        // Hidden until Downloader starts a transfer for a parent object, which switches this panel
        // on.
        view.SetActive(false);
        managers.AddComponent<ProgressBarManager>(p => p.progressBar = progressBar);

        managers.AddComponent<Downloader>(d => d.progressBar = progressBar);
        managers.AddComponent<DownloadFromInternet>();
    }
}
