using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// A video whose marker has left the view carries on in a corner of the window, in its own proportions,
/// with a close button, and can be dragged about. Finding any marker with a content, or closing it,
/// ends it. Only when the installation turns <see cref="Installation.SnapToScreen"/> on; otherwise a lost
/// marker pauses its video.
/// </summary>
public sealed class PictureInPicture : Manager<PictureInPicture>, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool SnapToScreen;
    public Image? Picture;
    public Button? Close;
    /// <summary>The player now shown in the corner, and the display object it belongs to.</summary>
    public VideoPlayer? Player { get; private set; }
    SceneObject? owner;
    /// <summary>The views and likes of the target whose video is in the corner: they count on while it plays there.</summary>
    EngagementWiring? carried;
    Sprite? sprite;

    protected override void Awake()
    {
        base.Awake();
        Close?.OnClick.AddPersistentListener(End);
        SceneObject.SetActive(false);
    }

    public bool IsShowing => Player != null && SceneObject.ActiveSelf;

    /// <summary>Takes over a playing video whose marker was lost; false when the corner is off or the video is not playing.</summary>
    public bool Take(VideoPlayer player, SceneObject display)
    {
        if (!SnapToScreen || !player.IsPlaying || Picture == null) return false;
        if (Player != null && Player != player) End();
        Player = player;
        owner = display;
        carried = display.GetComponentInParent<EngagementWiring>();
        carried?.CarryOn();
        if (sprite == null || !ReferenceEquals(sprite.Texture, player.Texture)) sprite = Sprite.Create(player.Texture);
        Picture.Sprite = sprite;
        Picture.PreserveAspect = true;
        SceneObject.SetActive(true);
        Log.Debug("Video in a corner: " + player.Url);
        return true;
    }

    /// <summary>A marker was found: its own video goes back onto it; any other content ends the corner.</summary>
    public void MarkerFound(SceneObject? display)
    {
        if (Player == null) return;
        // Its own marker's found goes on counting where the corner leaves off.
        if (display != null && ReferenceEquals(display, owner)) { Hide(release: false); return; }
        End();
    }

    /// <summary>Closes the corner and pauses its video.</summary>
    public void End()
    {
        if (Player is { IsDestroyed: false, IsPlaying: true }) Player.Pause();
        Hide(release: true);
    }

    void Hide(bool release)
    {
        var engagement = carried;
        Player = null;
        owner = null;
        carried = null;
        SceneObject.SetActive(false);
        engagement?.EndCarry(stop: release);
    }

    protected override void LateUpdate()
    {
        if (Player == null) return;
        // The video ended, or its target went with a reset.
        if (Player.IsDestroyed || !Player.IsPlaying) { Hide(release: true); return; }
        // Another marker with a content in view ends the corner; only looked for while it shows.
        foreach (var handler in SceneObject.FindObjectsOfType<TrackingHandler>())
        {
            if (!handler.IsFound || handler.Transform.ChildCount == 0) continue;
            MarkerFound(handler.Transform.GetChild(0).SceneObject);
            return;
        }
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (Transform is not RectTransform rt) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas is { ScaleFactor: > 0 } ? canvas.ScaleFactor : 1;
        // Screen y grows downwards, the canvas's upwards.
        rt.AnchoredPosition += new Vector2(e.Delta.X, -e.Delta.Y) / scale;
    }

    public void OnEndDrag(PointerEventData e) { }
}
