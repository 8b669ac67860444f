/*
 * Fills the two registers that playback and touch work from: the video manager's list and the link
 * register. The first load reaches GetVideo and GetLink through Dispatch; a language switch
 * empties a register and replays the kept content list through the same two methods. Planes and
 * players already under the targets survive a switch, because only register entries are cleared.
 */
using VellumarAR.Platform;

namespace VellumarAR.App;

// The register side of the catalogue: videos, links and the language switch.
public sealed partial class LoadContentManager
{
    /// <summary>
    /// Throws when the scene has no VideoManager; AttachVideo catches that and logs it, so the
    /// remaining contents still load.
    /// </summary>
    public void GetVideo(ResponseObject item, SceneObject target, SceneObject parent)
    {
        var manager = SceneObject.FindObjectOfType<VideoManager>(true) ?? throw new InvalidOperationException("VideoManager non trovato");
        var video = new VideoObject
        {
            Name = VideoObject.NameOf(item.Content),
            Url = item.Content,
            IsChromaKey = item.IsChromakey,
            Versioning = item.Versioning,
        };
        AssignStatistics(item.Id, target);
        parent.AddComponent<ContentItem>(c => c.content = item.Id);
        ContentCache.Instance?.Prefetch(item.Content, item.Versioning);

        // One register entry per display object: two differently named videos on the same marker
        // give one entry holding two videos, not two entries.
        var existing = manager.Videos.FirstOrDefault(v => v.Parent == parent);
        if (existing != null)
        {
            // Within an entry the name is the key. A repeated name adds nothing, and its address
            // is replaced only when the version differs.
            var same = existing.Video.FirstOrDefault(v => v.Name == video.Name);
            if (same != null)
            {
                if (same.Versioning != video.Versioning) same.Url = video.Url;
            }
            else existing.Video.Add(video);
            // Back to the value a new entry starts with, since the list may have changed.
            existing.Current = -1;
            return;
        }
        // Reached only for the first video of a display object, which therefore decides the
        // material. The packed mask is tested first, so it wins over the chroma key flag.
        if (VideoObject.IsAlphaPacked(item.Content) && parent.GetComponent<MeshRenderer>() is { } packedRenderer)
        {
            // Soft edges and see-through parts come from the video's own mask, not from a key colour.
            packedRenderer.SharedMaterial = new Material(ShaderKind.AlphaPacked) { Name = "AlphaPacked" };
            if (parent.GetComponent<VideoPlayer>() is { } packedPlayer) VideoSurface.Bind(parent, packedPlayer);
        }
        else if (item.IsChromakey && parent.GetComponent<MeshRenderer>() is { } renderer && ConfigurationManager.Instance?.Shader is { } shader)
        {
            // Cloned so that this object's material can change without altering the configured
            // one.
            renderer.SharedMaterial = shader.Clone();
            // A player already there (a language switch) keeps its picture on the new material: no blank frame.
            if (parent.GetComponent<VideoPlayer>() is { } player) VideoSurface.Bind(parent, player);
        }
        manager.Videos.Add(new VideoItem { Parent = parent, Video = new List<VideoObject> { video }, Current = -1 });
    }

    public void GetLink(ResponseObject item, SceneObject target)
    {
        // Failures are reported instead of thrown, so one bad link does not stop the loop that is
        // attaching the others.
        try
        {
            // The touch ray must hit the target's first child, so a target without children gets
            // no link.
            if (target.Transform.ChildCount == 0) return;
            var register = LinkToUrl.Instance ?? throw new InvalidOperationException("LinkToUrl non trovato");
            var child = target.Transform.GetChild(0).SceneObject;
            // A child holds one link: a second one for the same child overwrites the address, and
            // the later content wins.
            var existing = register.Objects.FirstOrDefault(o => o.obj == child);
            if (existing != null)
            {
                existing.Url = item.Content;
                existing.Type = LinkType.Link;
                existing.Versioning = item.Versioning;
                return;
            }
            register.Objects.Add(new LinkObject { Type = LinkType.Link, obj = child, Active = true, Url = item.Content, Versioning = item.Versioning });
        }
        catch (Exception e)
        {
            ErrorManager.Instance?.Send(new ErrorMessage
            {
                Source = nameof(LoadContentManager) + " : " + nameof(GetLink),
                Message = e.Message,
                Stacktrace = e.StackTrace ?? "",
            });
        }
    }

    /// <summary>Registers again the videos of the language the configuration has selected.</summary>
    public void ChangeVideoLanguage()
    {
        // Null until a content list has been read; the register is then left as it is.
        if (content == null) return;
        VideoClear();
        var videos = content.Contents.Where(c => c is { Tipo: "video" }).ToList();
        if (SceneObject.FindObjectOfType<VideoManager>(true) == null) return;
        foreach (var item in videos)
            foreach (var target in Targets())
            {
                // Only the target's name is lower-cased: "Poster" matches the marker "poster" but
                // not "Poster".
                if (!Matches(target, item.Marker)) continue;
                if (!InSelectedLanguage(item)) continue;
                // No plane is created here, so a target without children stays without video.
                AttachVideo(item, target, createPlane: false);
            }
        // A marker in view changes language at once, not at its next sighting.
        foreach (var detect in SceneObject.FindObjectsOfType<DetectVideo>(true))
            if (detect.IsFound) detect.PlayCurrent();
    }

    /// <summary>Registers the links again, as the language switch does.</summary>
    public void ChangeLinkLanguage()
    {
        if (content == null) return;
        LinkClear();
        var links = content.Contents.Where(c => c is { Tipo: "link" }).ToList();
        if (SceneObject.FindObjectOfType<VideoManager>(true) == null) return;
        foreach (var item in links)
        {
            // With "en" selected in a multilingual application, an "it" link is skipped and one
            // without a language is kept.
            if (!InSelectedLanguage(item)) continue;
            foreach (var target in Targets())
                if (Matches(target, item.Marker)) GetLink(item, target);
        }
    }

    /// <summary>
    /// Inactive managers are searched too; without one, nothing happens.
    /// </summary>
    public void VideoClear() => SceneObject.FindObjectOfType<VideoManager>(true)?.Videos.Clear();

    public void LinkClear() => SceneObject.FindObjectOfType<LinkToUrl>(true)?.Objects.Clear();
}
