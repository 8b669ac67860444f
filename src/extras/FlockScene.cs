/*
 * Builds the fish game's scene in code and keeps its score. Build puts camera, tank, UI and
 * FishHunt under one root before it adds the FlockManager, because the manager's setup subscribes
 * the hunt; the manager's Start then makes fish from the templates of OrdinaryFish and GoldenFish.
 * A click on a golden fish's child Button reaches FoundMark, which tints the fish and disables the
 * button, and, through a listener FlockManager adds, FishHunt.PesceTrovato, which updates the
 * counter and the timed message. Fish meshes, the sand mesh and the fish material are static, so
 * repeated builds share them.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The fish game: a school in a glass box over a sandy floor with a few rocks, three golden fish to
/// find among them, the frame rate in a corner and a close button back to the AR view.
/// </summary>
public static class FlockScene
{
    /// <summary>
    /// Sets the number of golden entries given to the manager as well as the total in the counter
    /// and in FishHunt, so the three cannot drift apart.
    /// </summary>
    public const int FishToFind = 3;
    static readonly Color Water = Color.FromHex("#0B3B5C");
    static readonly Color Ink = Color.FromHex("#1F2430");

    public static void Build(int buildIndex) => Build(buildIndex, null);

    /// <param name="tune">Tests and the benchmark change the manager before its first frame.</param>
    public static FlockManager Build(int buildIndex, Action<FlockManager>? tune)
    {
        // The scene may open while another one already has an event system, so one is created only
        // when none is current.
        if (EventSystem.Current == null) DefaultControls.CreateEventSystem();
        var root = new SceneObject("FlockScene");

        var eye = new SceneObject("FlockCamera");
        eye.Transform.SetParent(root.Transform, false);
        eye.Transform.Position = new Vector3(0, 3.2f, -19.5f);
        eye.Transform.LookAt(new Vector3(0, -0.6f, 0));
        eye.AddComponent<Camera>(c => { c.IsMain = true; c.Depth = 10; c.BackgroundColor = Water; c.FieldOfView = 58; });

        BuildTank(root.Transform);

        // The UI: title, counter and message, frame rate, close.
        var canvas = DefaultControls.CreateCanvas("FlockCanvas", ManagerScene.ReferenceResolution, sortingOrder: 20);
        canvas.Transform.SetParent(root.Transform, false);
        var band = DefaultControls.CreatePanel(canvas.Transform, "Header", Ink.WithAlpha(0.55f), 0);
        // Anchored to both top corners with a zero width delta, the band spans the canvas at any
        // width and stays 104 units high.
        band.Rect().AnchorMin = new Vector2(0, 1); band.Rect().AnchorMax = new Vector2(1, 1);
        band.Rect().Pivot = new Vector2(0.5f, 1); band.Rect().SizeDelta = new Vector2(0, 104); band.Rect().AnchoredPosition = Vector2.Zero;
        // The band is decoration; as a raycast target it would take clicks meant for fish swimming
        // behind it. The two pills below are set the same way.
        band.GetComponent<Image>()!.RaycastTarget = false;
        var title = DefaultControls.CreateText(band.Transform, "Title", "Trova i pesci dorati", 28, Color.White, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(ExtrasOverlay.TitleLeft, -14), new Vector2(420, 40), new Vector2(0, 1));
        var counter = DefaultControls.CreateText(band.Transform, "Counter", $"Trovati: 0 di {FishToFind}", 19, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleLeft);
        counter.RectTransform.Place(new Vector2(0, 1), new Vector2(ExtrasOverlay.TitleLeft, -58), new Vector2(300, 30), new Vector2(0, 1));

        var fpsPill = DefaultControls.CreatePanel(canvas.Transform, "FPS", Ink.WithAlpha(0.6f), 14);
        fpsPill.GetComponent<Image>()!.RaycastTarget = false;
        fpsPill.Rect().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(112, 44), new Vector2(0, 0));
        var fps = DefaultControls.CreateText(fpsPill.Transform, "Value", "", 22, Color.White, TextAnchor.MiddleRight);
        fps.FontStyle = FontStyle.Bold;
        fps.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(50, 40), new Vector2(0, 0.5f));
        var fpsLabel = DefaultControls.CreateText(fpsPill.Transform, "Label", "fps", 17, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleLeft);
        fpsLabel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(44, 40), new Vector2(0, 0.5f));
        fpsPill.AddComponent<showFPS>(s => s.fpsText = fps);

        var pill = DefaultControls.CreatePanel(canvas.Transform, "Message", Ink.WithAlpha(0.86f), 22);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        pill.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(440, 60), new Vector2(0.5f, 0));
        var message = DefaultControls.CreateText(pill.Transform, "Text", "", 20, Color.White, TextAnchor.MiddleCenter);
        message.RectTransform.Stretch(16, 16, 4, 4);
        message.Wrap = true;
        // Starts hidden; FishHunt.Show activates it and FishHunt.Update hides it again.
        pill.SetActive(false);

        var close = ExtrasOverlay.CloseButtonIn(canvas.Transform);
        var overlay = root.AddComponent<ExtrasOverlay>(o => { o.BuildIndex = buildIndex; o.CloseButton = close.SceneObject; });
        close.OnClick.AddPersistentListener(overlay.Close);

        // Must exist before the manager is added, because the manager's callback below subscribes
        // hunt.PesceTrovato.
        var hunt = root.AddComponent<FishHunt>(h => { h.Counter = counter; h.MessagePanel = pill; h.Message = message; h.Total = FishToFind; });

        var managerObject = new SceneObject("FlockManager");
        managerObject.Transform.SetParent(root.Transform, false);
        var manager = managerObject.AddComponent<FlockManager>(m =>
        {
            // Called once for the whole school, so one template and its running colour counter
            // serve all 20 fish.
            m.fishPrefab = OrdinaryFish();
            m.numFish = 20;
            m.swimLimits = new Vector3(5, 5, 5);
            m.minSpeed = 0.6f;
            m.maxSpeed = 1.6f;
            m.neighbourDistance = 2f;
            m.rotationSpeed = 1.6f;
            for (int i = 0; i < FishToFind; i++)
            {
                // FlockManager makes one copy per entry whose number is above 0; the number is not
                // a count, so three golden fish need three entries.
                var entry = new FindFish { fish = GoldenFish(), number = 1 };
                // FlockManager reads the method name and target of persistent listener 0 when it
                // raises the event, so the hunt is added as a persistent listener and comes first.
                entry.eventClick.AddPersistentListener(hunt.PesceTrovato);
                m.fishToFind.Add(entry);
            }
            // Runs last in the callback, so a caller can override any value set above.
            tune?.Invoke(m);
        });
        return manager;
    }

    static void BuildTank(Transform root)
    {
        var sand = new Material { Name = "Sand", Color = Color.FromHex("#C9B38A") };
        var floor = new SceneObject("Floor");
        floor.Transform.SetParent(root, false);
        // Lies 0.6 below the bottom of the swim box, which is at y = -5.
        floor.Transform.LocalPosition = new Vector3(0, -5.6f, 0);
        floor.Transform.LocalScale = new Vector3(3, 1, 3);
        floor.AddComponent<MeshFilter>(f => f.Mesh = SandMesh());
        floor.AddComponent<MeshRenderer>(r => r.SharedMaterial = sand);
        // A thin box: fish heading down see the floor as an obstacle and turn up.
        floor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10, 0.1f, 10); b.Center = new Vector3(0, -0.05f, 0); });

        // Shared by the rocks; their different colours go into the meshes instead.
        var rockMaterial = new Material { Name = "Rock" };
        (Vector3 at, float size, Color color)[] rocks =
        [
            (new Vector3(-3.2f, -4.9f, 2.2f), 1.3f, Color.FromHex("#6B6E74")),
            (new Vector3(3.4f, -5.0f, -1.2f), 1.0f, Color.FromHex("#7A6E62")),
            (new Vector3(0.8f, -5.1f, 3.8f), 0.8f, Color.FromHex("#5F6B66")),
        ];
        for (int i = 0; i < rocks.Length; i++)
        {
            var (at, size, color) = rocks[i];
            var rock = new SceneObject("Rock" + i);
            rock.Transform.SetParent(root, false);
            rock.Transform.LocalPosition = at;
            rock.Transform.LocalScale = new Vector3(size);
            rock.AddComponent<MeshFilter>(f => f.Mesh = FishMeshes.Rock(17 + i, color));
            rock.AddComponent<MeshRenderer>(r => r.SharedMaterial = rockMaterial);
            // The radius is in local units and grows with the rock: at size 1.3 it is about 1.1.
            // Centred at y = -4.9, that rock reaches into the swim box, so fish do meet it.
            rock.AddComponent<SphereCollider>(c => c.Radius = 0.85f);
        }

        // The swim box's edges: drawn only, no colliders (the fish turn at the box by rule, not by hitting it).
        var glass = new Material(ShaderKind.Transparent) { Name = "Glass", Color = new Color(0.7f, 0.92f, 1f, 0.35f) };
        var edges = new SceneObject("SwimBox");
        edges.Transform.SetParent(root, false);
        // L repeats the swimLimits of 5 set in Build, and both boxes are centred on the root.
        // Change them together, or the drawn edges no longer show where the fish turn; limits
        // changed through tune do not move these bars.
        const float L = 5, T = 0.04f;
        foreach (var (c, s) in BoxEdges(L, T))
        {
            var bar = new SceneObject("Edge");
            bar.Transform.SetParent(edges.Transform, false);
            bar.Transform.LocalPosition = c;
            bar.Transform.LocalScale = s;
            bar.AddComponent<MeshFilter>(f => f.Mesh = Primitives.CubeMesh);
            bar.AddComponent<MeshRenderer>(r => r.SharedMaterial = glass);
        }
    }

    /// <summary>
    /// Yields the 12 edges as 4 sign pairs times 3 axes. With l = 5 and t = 0.04, the pair a = -5,
    /// b = 5 first gives the bar along X at (0, -5, 5) with size (10, 0.04, 0.04). The unit cube
    /// mesh is stretched to that size by the caller.
    /// </summary>
    static IEnumerable<(Vector3 centre, Vector3 size)> BoxEdges(float l, float t)
    {
        foreach (var a in new[] { -l, l })
            foreach (var b in new[] { -l, l })
            {
                yield return (new Vector3(0, a, b), new Vector3(2 * l, t, t));
                yield return (new Vector3(a, 0, b), new Vector3(t, 2 * l, t));
                yield return (new Vector3(a, b, 0), new Vector3(t, t, 2 * l));
            }
    }

    /// <summary>
    /// Kept across builds, so the ripple colours are computed once.
    /// </summary>
    static Mesh? sandMesh;

    /// <summary>The plane with faint ripples of colour, so the floor reads as sand.</summary>
    static Mesh SandMesh()
    {
        if (sandMesh != null) return sandMesh;
        var m = Mesh.CreatePlane(10, 24);
        var colors = new Color[m.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var p = m.Vertices[i];
            // The waves add at most 0.1 and 0.05 to 0.86, so k stays between 0.71 and 1.01. The
            // inner sine bends the ripples along Z so they do not run as straight stripes.
            float k = 0.86f + 0.1f * MathF.Sin(p.X * 2.1f + MathF.Sin(p.Z * 1.3f) * 1.5f) + 0.05f * MathF.Cos(p.Z * 3.7f);
            // Equal channels make a grey, so the ripple varies brightness and leaves the hue to
            // the sand material.
            colors[i] = new Color(k, k, k);
        }
        m.Colors = colors;
        return sandMesh = m;
    }

    static readonly (Color back, Color belly, Color fin)[] Palettes =
    [
        (Color.FromHex("#2F7FD0"), Color.FromHex("#BFE3F5"), Color.FromHex("#1E5C9E")),
        (Color.FromHex("#E2703A"), Color.FromHex("#F6D2B0"), Color.FromHex("#C0502A")),
        (Color.FromHex("#27A59A"), Color.FromHex("#CDEFE6"), Color.FromHex("#1B7C73")),
        (Color.FromHex("#8A5CC8"), Color.FromHex("#E2D5F5"), Color.FromHex("#6A3FA6")),
    ];
    /// <summary>
    /// One mesh per palette, built on first use and shared by the fish of that colour.
    /// </summary>
    static Mesh[]? ordinaryMeshes;
    static Mesh? goldenMesh;
    /// <summary>
    /// Shared by ordinary and golden fish, whose colours are in their meshes. Changing this
    /// material changes them all.
    /// </summary>
    static readonly Material fishMaterial = new() { Name = "Fish" };

    /// <summary>The ordinary fish; each copy takes the next colour.</summary>
    public static Template OrdinaryFish()
    {
        ordinaryMeshes ??= Palettes.Select(p => FishMeshes.Fish(p.back, p.belly, p.fin)).ToArray();
        // Captured by the factory below, so it counts copies of this one template; another call to
        // OrdinaryFish starts again at the first colour.
        int next = 0;
        return new Template("Pesce", () =>
        {
            var o = new SceneObject("Pesce");
            o.Transform.LocalScale = new Vector3(1.4f);
            // The index wraps around: with four palettes the fifth copy gets 4 % 4 = 0, the first
            // colour again, and 20 fish make five of each.
            var mesh = ordinaryMeshes[next++ % ordinaryMeshes.Length];
            o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            o.AddComponent<MeshRenderer>(r => r.SharedMaterial = fishMaterial);
            // FlockManager.MakeFish expects the Flock on the template's top object; without it, it
            // logs an error and adds one itself.
            o.AddComponent<Flock>();
            return o;
        });
    }

    /// <summary>A fish to find: gold with a white band, and a click target a little larger than the fish.</summary>
    public static Template GoldenFish()
    {
        goldenMesh ??= FishMeshes.Fish(Color.FromHex("#F2B80C"), Color.FromHex("#FFE98A"), Color.FromHex("#D9860B"), stripe: Color.FromHex("#FFFFFF"));
        return new Template("PesceDorato", () =>
        {
            var o = new SceneObject("PesceDorato");
            o.Transform.LocalScale = new Vector3(1.4f);
            o.AddComponent<MeshFilter>(f => f.Mesh = goldenMesh);
            var renderer = o.AddComponent<MeshRenderer>(r => r.SharedMaterial = fishMaterial);
            o.AddComponent<Flock>();
            var target = new SceneObject("PesceDaTrovare") { Layer = Physics.IgnoreRaycastLayer }; // the school's obstacle rays pass through it
            target.Transform.SetParent(o.Transform, false);
            // The parent's 1.4 scale makes this about 0.59 in the world.
            target.AddComponent<SphereCollider>(c => c.Radius = 0.42f);
            // Sits on the child object, which is why FlockManager searches the copy's children for
            // the Button.
            var button = target.AddComponent<Button>();
            target.AddComponent<FoundMark>(f => { f.Renderer = renderer; f.Button = button; });
            return o;
        });
    }
}

/// <summary>A fish to find that has been found: it fades to a pale green and takes no more clicks.</summary>
public sealed class FoundMark : Component
{
    public MeshRenderer? Renderer;
    public Button? Button;
    public bool Found;

    /// <summary>
    /// Subscribes on waking, so Button has to be set by then, as the AddComponent callback in
    /// GoldenFish does. With no Button nothing is subscribed and the fish is never marked.
    /// </summary>
    protected override void Awake() => Button?.OnClick.AddPersistentListener(Mark);

    void Mark()
    {
        if (Found) return;
        Found = true;
        // Uses Material rather than SharedMaterial, because the shared one belongs to the whole
        // school and tinting it would recolour every fish.
        if (Renderer?.Material is { } m) m.Color = new Color(0.55f, 0.95f, 0.6f);
        // This is what keeps a found fish from being counted twice: PesceTrovato does not check
        // for repeats itself.
        if (Button != null) Button.Interactable = false;
    }
}

/// <summary>Counts the fish found and says so for a few seconds.</summary>
public sealed class FishHunt : Component
{
    public const float MessageSeconds = 3;
    public Text? Counter;
    public Text? Message;
    public SceneObject? MessagePanel;
    public int Total;
    public int Found;
    /// <summary>
    /// The time at which the message is hidden; negative means no message is waiting to be hidden.
    /// </summary>
    float hideAt = -1;

    /// <summary>The click event of every fish to find ends here.</summary>
    public void PesceTrovato(string method, SceneObject? target)
    {
        // Adds one per call without looking at which fish it was, relying on FoundMark to stop
        // further clicks on the same one.
        Found++;
        Log.Debug($"FishHunt: fish found ({Found} of {Total}) through {method}");
        if (Counter != null) Counter.Content = $"Trovati: {Found} di {Total}";
        // With a total of 3, the first two finds show the running count and the third the closing
        // message.
        Show(Found >= Total ? "Li hai trovati tutti!" : $"Hai trovato un pesce dorato! ({Found} di {Total})");
    }

    /// <summary>
    /// A new message replaces the text and restarts the wait: shown at 10 s and again at 12 s, the
    /// panel hides at 15 s, not 13 s.
    /// </summary>
    void Show(string text)
    {
        if (Message != null) Message.Content = text;
        MessagePanel?.SetActive(true);
        hideAt = Time.Now + MessageSeconds;
    }

    protected override void Update()
    {
        if (hideAt >= 0 && Time.Now >= hideAt)
        {
            // Cleared so that the panel is switched off once and not on each later frame.
            hideAt = -1;
            MessagePanel?.SetActive(false);
        }
    }
}
