/*
 * Builds the marker generator's scene and runs its controls. Build wires the plane, camera,
 * MarkerCreator and UI together and hands the widgets to MarkerCreatorPanel. Generate reads the
 * fields, has the creator draw a map through MarkerDisplay, then starts a background job to score
 * a copy; Save starts another to encode and store one. Update collects both results by polling, so
 * the widgets are touched there and not in the jobs. MarkerFraming fits the camera to the plane's
 * current scale, using the same height constants as the layout.
 */
using System.Globalization;
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The marker generator: a plane seen from above shows the generated map; below it the trackability
/// score and the controls (size, threshold, black and white, generate, save to the gallery).
/// </summary>
public static class MarkerCreatorScene
{
    /// <summary>
    /// Upper limit for each side as typed; two sides at the limit make 2048 x 2048 = 4,194,304
    /// cells. MarkerCreator checks the product separately.
    /// </summary>
    public const int MaxSide = 2048;
    static readonly Color Ink = Color.FromHex("#1F2430");
    static readonly Color Accent = Color.FromHex("#3B6EF5");

    public static void Build(int buildIndex) => Build(buildIndex, null);

    public static MarkerCreatorPanel Build(int buildIndex, Action<MarkerCreatorPanel>? tune)
    {
        if (EventSystem.Current == null) DefaultControls.CreateEventSystem();
        var root = new SceneObject("MarkerCreatorScene");

        var plane = Primitives.CreatePlane("MarkerPlane", new Material { Name = "Marker" });
        plane.Transform.SetParent(root.Transform, false);
        // MarkerCreator and the panel look this component up with FindObjectOfType and not through
        // a reference, so the scene relies on having a single MarkerDisplay.
        var display = plane.AddComponent<MarkerDisplay>(d => d.textureRenderer = plane.GetComponent<MeshRenderer>());
        _ = display;

        var eye = new SceneObject("MarkerCamera");
        eye.Transform.SetParent(root.Transform, false);
        // The far clip is large because the plane grows with the map: a side of 2048 cells is
        // 20,480 units long, and MarkerFraming moves the camera back in proportion.
        var camera = eye.AddComponent<Camera>(c => { c.IsMain = true; c.Depth = 10; c.BackgroundColor = Color.FromHex("#E9EDF3"); c.FieldOfView = 50; c.FarClip = 200000; });
        eye.AddComponent<MarkerFraming>(f => { f.Plane = plane.Transform; f.Camera = camera; });

        var creatorObject = new SceneObject("MarkerCreator");
        creatorObject.Transform.SetParent(root.Transform, false);
        // Generate falls back to this width and height when a field is empty, so they match the 48
        // and 32 the input fields are created with.
        var creator = creatorObject.AddComponent<MarkerCreator>(c => { c.mapWidth = 48; c.mapHeight = 32; c.percentage = 0.5f; c.isThreshould = true; });

        var canvas = DefaultControls.CreateCanvas("MarkerCanvas", ManagerScene.ReferenceResolution, sortingOrder: 20);
        canvas.Transform.SetParent(root.Transform, false);
        var band = DefaultControls.CreatePanel(canvas.Transform, "Header", Accent, 0);
        band.Rect().AnchorMin = new Vector2(0, 1); band.Rect().AnchorMax = new Vector2(1, 1);
        // The height comes from MarkerFraming, which leaves the same strip free when it places the
        // marker; a literal here could let the header cover it.
        band.Rect().Pivot = new Vector2(0.5f, 1); band.Rect().SizeDelta = new Vector2(0, MarkerFraming.HeaderHeight); band.Rect().AnchoredPosition = Vector2.Zero;
        var title = DefaultControls.CreateText(band.Transform, "Title", "Generatore di marker", 28, Color.White, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(ExtrasOverlay.TitleLeft, -14), new Vector2(420, 40), new Vector2(0, 1));
        var subtitle = DefaultControls.CreateText(band.Transform, "Subtitle", "Una mappa di punti casuali da stampare", 18, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleLeft);
        subtitle.RectTransform.Place(new Vector2(0, 1), new Vector2(ExtrasOverlay.TitleLeft, -58), new Vector2(420, 30), new Vector2(0, 1));
        var close = ExtrasOverlay.CloseButtonIn(band.Transform);

        // Score, just above the controls.
        var scoreCard = DefaultControls.CreatePanel(canvas.Transform, "Score", UiTheme.Surface, 16);
        // Runs from 352 to 444 units above the bottom edge (340 + 12, then 92 high), inside the
        // 340 + 116 = 456 that MarkerFraming reserves. A taller card needs a larger ScoreHeight.
        scoreCard.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, MarkerFraming.ControlsHeight + 12), new Vector2(500, 92), new Vector2(0.5f, 0));
        var score = DefaultControls.CreateText(scoreCard.Transform, "ScoreText", "", 22, Ink, TextAnchor.MiddleLeft);
        score.FontStyle = FontStyle.Bold;
        score.RectTransform.Place(new Vector2(0, 1), new Vector2(18, -8), new Vector2(470, 34), new Vector2(0, 1));
        var reasons = DefaultControls.CreateText(scoreCard.Transform, "Reasons", "", 16, UiTheme.MutedText, TextAnchor.UpperLeft);
        reasons.Wrap = true;
        reasons.RectTransform.Place(new Vector2(0, 1), new Vector2(18, -44), new Vector2(470, 44), new Vector2(0, 1));

        // Controls.
        var card = DefaultControls.CreatePanel(canvas.Transform, "Controls", UiTheme.Surface, 0);
        card.Rect().AnchorMin = Vector2.Zero; card.Rect().AnchorMax = new Vector2(1, 0);
        card.Rect().Pivot = new Vector2(0.5f, 0); card.Rect().SizeDelta = new Vector2(0, MarkerFraming.ControlsHeight); card.Rect().AnchoredPosition = Vector2.Zero;
        Label(card.Transform, "Larghezza", new Vector2(24, -22));
        var width = DefaultControls.CreateInputField(card.Transform, "Larghezza", "48", ContentType.IntegerNumber);
        width.Rect().Place(new Vector2(0, 1), new Vector2(24, -50), new Vector2(230, 52), new Vector2(0, 1));
        // Five characters still admit numbers such as 99999; the real range check is in
        // MarkerCreatorPanel.Side.
        width.CharacterLimit = 5;
        Label(card.Transform, "Altezza", new Vector2(286, -22));
        var height = DefaultControls.CreateInputField(card.Transform, "Altezza", "32", ContentType.IntegerNumber);
        height.Rect().Place(new Vector2(0, 1), new Vector2(286, -50), new Vector2(230, 52), new Vector2(0, 1));
        height.CharacterLimit = 5;

        Label(card.Transform, "Soglia", new Vector2(24, -122));
        var slider = DefaultControls.CreateSlider(card.Transform, "Soglia", 0.5f);
        slider.Rect().Place(new Vector2(0, 1), new Vector2(24, -150), new Vector2(380, 36), new Vector2(0, 1));
        // The text is replaced in the panel's Start, which calls ShowThreshold with the slider's
        // value.
        var sliderValue = DefaultControls.CreateText(card.Transform, "SogliaValore", "0,50", 20, Ink, TextAnchor.MiddleRight);
        sliderValue.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, -150), new Vector2(90, 36), new Vector2(1, 1));
        var bw = DefaultControls.CreateToggle(card.Transform, "BiancoNero", "Bianco e nero (soglia attiva)", true);
        bw.Rect().Place(new Vector2(0, 1), new Vector2(24, -196), new Vector2(480, 44), new Vector2(0, 1));

        var generate = DefaultControls.CreateButton(card.Transform, "Genera", "Genera", Accent, Color.White);
        generate.Rect().Place(new Vector2(0, 0), new Vector2(24, 20), new Vector2(236, 56), new Vector2(0, 0));
        var save = DefaultControls.CreateButton(card.Transform, "Salva", "Salva in galleria", UiTheme.Surface, Ink);
        save.Rect().Place(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(236, 56), new Vector2(1, 0));
        // The button has the same surface colour as the card it lies on, so the outline is what
        // shows its shape.
        if (save.GetComponent<Image>() is { } saveImage) { saveImage.OutlineColor = UiTheme.Border; saveImage.OutlineWidth = 2; }

        var pill = DefaultControls.CreatePanel(canvas.Transform, "Message", Ink.WithAlpha(0.88f), 22);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        pill.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -MarkerFraming.HeaderHeight - 16), new Vector2(460, 60), new Vector2(0.5f, 1));
        var message = DefaultControls.CreateText(pill.Transform, "Text", "", 19, Color.White, TextAnchor.MiddleCenter);
        message.RectTransform.Stretch(16, 16, 4, 4);
        message.Wrap = true;
        pill.SetActive(false);

        var overlay = root.AddComponent<ExtrasOverlay>(o => { o.BuildIndex = buildIndex; o.CloseButton = close.SceneObject; });
        close.OnClick.AddPersistentListener(overlay.Close);

        var panel = root.AddComponent<MarkerCreatorPanel>(p =>
        {
            p.Creator = creator; p.WidthField = width; p.HeightField = height; p.Threshold = slider; p.ThresholdValue = sliderValue;
            p.BlackAndWhite = bw; p.SaveButton = save; p.ScoreText = score; p.ReasonsText = reasons; p.MessagePanel = pill; p.Message = message;
            // Runs after the widgets are assigned, so a caller can replace them or turn
            // GenerateAtStart off before the panel's Start reads it.
            tune?.Invoke(p);
        });
        generate.OnClick.AddPersistentListener(panel.Generate);
        save.OnClick.AddPersistentListener(panel.Save);
        // Moving the slider changes the number beside it and nothing else; the map follows at the
        // next Generate, which reads the slider itself.
        slider.OnValueChanged.AddPersistentListener(panel.ShowThreshold);
        return panel;
    }

    static void Label(Transform parent, string text, Vector2 at)
    {
        var t = DefaultControls.CreateText(parent, "Label" + text, text, 17, UiTheme.MutedText, TextAnchor.MiddleLeft);
        t.RectTransform.Place(new Vector2(0, 1), at, new Vector2(200, 26), new Vector2(0, 1));
    }
}

/// <summary>The generator's controls: reads the fields, makes the map, scores it on a worker and saves it to the gallery.</summary>
public sealed class MarkerCreatorPanel : Component
{
    public MarkerCreator? Creator;
    public InputField? WidthField, HeightField;
    public Slider? Threshold;
    public Text? ThresholdValue;
    public Toggle? BlackAndWhite;
    public Button? SaveButton;
    public Text? ScoreText, ReasonsText, Message;
    public SceneObject? MessagePanel;
    /// <summary>
    /// Read once, in Start.
    /// </summary>
    public bool GenerateAtStart = true;

    /// <summary>
    /// The score job for the latest map, or null when none is running. Generate overwrites it, and
    /// since Update looks at this field alone, the result of an earlier map's job is dropped.
    /// </summary>
    BackgroundJob<MarkerQualityReport>? scoring;
    /// <summary>
    /// Non-null while a save is running. It blocks a second save, and Generate checks it before
    /// enabling the button.
    /// </summary>
    BackgroundJob<string>? saving;
    float hideAt = -1;

    /// <summary>The last score shown (tests read it).</summary>
    public MarkerQualityReport? Report { get; private set; }
    /// <summary>
    /// Null until a save succeeds; a failed save leaves the previous path in place.
    /// </summary>
    public string? LastSavedPath { get; private set; }

    protected override void Start()
    {
        // Comes before Generate, which enables the button once there is a map to save.
        if (SaveButton != null) SaveButton.Interactable = false;
        ShowThreshold(Threshold?.Value ?? 0.5f);
        if (GenerateAtStart) Generate();
    }

    public void ShowThreshold(float value)
    {
        // The Italian culture writes a decimal comma, so 0.5 shows as "0,50".
        if (ThresholdValue != null) ThresholdValue.Content = value.ToString("0.00", CultureInfo.GetCultureInfo("it-IT"));
    }

    public void Generate()
    {
        if (Creator == null) return;
        // Both sides are checked before anything is stored, so a bad height does not leave a new
        // width behind in the creator.
        if (!Side(WidthField, Creator.mapWidth, out int w) || !Side(HeightField, Creator.mapHeight, out int h))
        {
            Show($"Larghezza e altezza vanno da 1 a {MarkerCreatorScene.MaxSide}");
            return;
        }
        Creator.mapWidth = w;
        Creator.mapHeight = h;
        if (Threshold != null) Creator.percentage = Threshold.Value;
        if (BlackAndWhite != null) Creator.isThreshould = BlackAndWhite.IsOn;
        Creator.GenerateMap();
        var texture = SceneObject.FindObjectOfType<MarkerDisplay>()?.Texture;
        // GenerateMap reports failure through the log, not a return value, so the presence of a
        // display texture and a map is tested here.
        if (texture == null || Creator.LastMap == null) return;
        // A new map may be made while the previous one is still being saved; the button then stays
        // off until Update sees that job finish.
        if (SaveButton != null) SaveButton.Interactable = saving == null;
        // Clears the old score so it cannot be read as the new map's while the job runs.
        Report = null;
        var scorer = MarkerQuality.Current;
        // Copied before the job starts, so the worker reads pixels that nothing else is drawing
        // to.
        var snapshot = Snapshot(texture);
        scoring = scorer == null ? null : BackgroundJob<MarkerQualityReport>.Run(() =>
        {
            // Enlarging happens in the job, and the scorer gets the same kind of picture that Save
            // stores, not the one-pixel-per-cell texture.
            var print = PrintImage(snapshot);
            return scorer.Score(print.Width, print.Height, print.Pixels);
        });
        // With no scorer there is no job, and the card says at once that no score is available.
        SetScore(scoring == null ? "Tracciabilità non disponibile" : "Tracciabilità: calcolo…", "");
    }

    /// <summary>An empty field keeps the current value; anything else must be a whole number from 1 to the maximum.</summary>
    static bool Side(InputField? field, int current, out int value)
    {
        // Set first for the empty or missing field, which succeeds with the current value.
        // Otherwise TryParse overwrites it: "64" passes, while "0", "2049" and "abc" fail.
        value = current;
        var text = field?.Text.Trim() ?? "";
        if (text.Length == 0) return true;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= MarkerCreatorScene.MaxSide;
    }

    public void Save()
    {
        var texture = SceneObject.FindObjectOfType<MarkerDisplay>()?.Texture;
        // Nothing to save without a texture, and one save at a time.
        if (texture == null || saving != null) return;
        if (SaveButton != null) SaveButton.Interactable = false;
        var copy = Snapshot(texture);
        // Built at the click, so the name carries the map's size and the moment of the request, to
        // the second, however long the job takes.
        var name = $"marker-{texture.Width}x{texture.Height}-{DateTime.Now:yyyyMMdd-HHmmss}";
        var saver = MarkerGallery.Saver;
        saving = BackgroundJob<string>.Run(() => saver(PrintImage(copy).EncodeToPNG(), name));
    }

    /// <summary>
    /// The pixel array is cloned, so the copy shares no data with the displayed texture and can be
    /// handed to a job.
    /// </summary>
    static Texture2D Snapshot(Texture2D t)
    {
        var copy = new Texture2D(t.Width, t.Height) { Name = t.Name };
        copy.SetPixels(t.Width, t.Height, (byte[])t.Pixels.Clone());
        return copy;
    }

    /// <summary>
    /// The map as it goes to print and to the gallery: each cell a square of pixels, about 1024 pixels on the
    /// longer side, so a small map is not a postage stamp and stays sharp. The score is taken on this picture.
    /// </summary>
    public static Texture2D PrintImage(Texture2D map)
    {
        // Rounding up keeps the longer side at 1024 or more: 48 x 32 gives 1024 / 48 = 21.3, so k
        // = 22 and the picture is 1056 x 704. From 1024 cells upward k is 1 and the size is
        // unchanged. A whole factor keeps the cells equal squares.
        int k = Math.Max(1, (int)Math.Ceiling(1024.0 / Math.Max(map.Width, map.Height)));
        var print = new Texture2D(map.Width * k, map.Height * k) { Name = map.Name };
        var src = map.Pixels; var dst = print.Pixels;
        int pw = print.Width;
        for (int y = 0; y < print.Height; y++)
        {
            // Integer division maps a picture pixel back to its cell: with k = 22 and a width of
            // 48, pixel (45, 23) comes from cell (2, 1), at byte (1 * 48 + 2) * 4 = 200 in the
            // source, four bytes per pixel.
            int sy = y / k;
            for (int x = 0; x < pw; x++)
                Buffer.BlockCopy(src, (sy * map.Width + x / k) * 4, dst, (y * pw + x) * 4, 4);
        }
        print.Apply();
        return print;
    }

    protected override void Update()
    {
        if (scoring is { Done: true } s)
        {
            // Cleared before the result is used, so each job is handled once.
            scoring = null;
            // A job that ends without a value counts as failed, and Failure supplies the detail
            // for the log.
            if (s.Value is { } report)
            {
                Report = report;
                // An empty list of reasons is shown as a favourable sentence; otherwise the
                // reasons are joined on one line.
                SetScore($"Tracciabilità: {report.Score}/100", report.Motivi.Count == 0 ? "Si riconosce bene." : string.Join(" · ", report.Motivi));
            }
            else
            {
                Log.Error("MarkerCreatorPanel : Score\n" + s.Failure?.Message);
                Log.Debug("MarkerCreatorPanel: scoring failed: " + s.Failure);
                SetScore("Tracciabilità non disponibile", "");
            }
        }
        if (saving is { Done: true } v)
        {
            saving = null;
            // Happens on success and on failure alike, so the user can try again.
            if (SaveButton != null) SaveButton.Interactable = true;
            if (v.Value is { } path)
            {
                LastSavedPath = path;
                Log.Debug("MarkerCreatorPanel: marker saved to " + path);
                Show($"Marker salvato nell'album {MarkerGallery.Album}");
            }
            else
            {
                Log.Error("MarkerCreatorPanel : Save\n" + v.Failure?.Message);
                Log.Debug("MarkerCreatorPanel: save failed: " + v.Failure);
                Show("Impossibile salvare il marker. Riprova.");
            }
        }
        // A negative hideAt means no message is waiting, and resetting it makes the panel hide
        // once.
        if (hideAt >= 0 && Time.Now >= hideAt)
        {
            hideAt = -1;
            MessagePanel?.SetActive(false);
        }
    }

    void SetScore(string score, string reasons)
    {
        if (ScoreText != null) ScoreText.Content = score;
        if (ReasonsText != null) ReasonsText.Content = reasons;
    }

    /// <summary>
    /// Shows a message for three seconds; a second call replaces the text and restarts the wait.
    /// </summary>
    void Show(string text)
    {
        if (Message != null) Message.Content = text;
        MessagePanel?.SetActive(true);
        hideAt = Time.Now + 3;
    }
}

/// <summary>Keeps the camera straight above the marker plane, the whole marker in the space between the header and the controls.</summary>
public sealed class MarkerFraming : Component
{
    /// <summary>
    /// Heights in canvas units. The layout in MarkerCreatorScene uses the first two and LateUpdate
    /// uses all three, so a change here moves both the panels and the marker.
    /// </summary>
    public const float HeaderHeight = 104, ControlsHeight = 340, ScoreHeight = 116;
    public Transform? Plane;
    public Camera? Camera;

    /// <summary>
    /// Recomputes the view from the current plane scale and screen size each time, so a new map or
    /// a resized window needs no notification. The steps are: free band in pixels, distance that
    /// fits the plane into it, then a sideways shift to centre it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Plane == null || Camera == null) return;
        var s = Plane.LocalScale;
        // The unscaled plane is 10 units a side and MarkerDisplay scales it by one per cell, so a
        // 48 x 32 map measures 480 x 320.
        float planeW = 10 * Math.Abs(s.X), planeH = 10 * Math.Abs(s.Z);
        float screenW = Math.Max(1, Input.ScreenWidth), screenH = Math.Max(1, Input.ScreenHeight);
        // The free band, as fractions of the screen height (canvas units follow the height closely in portrait).
        float unit = screenH / ManagerScene.ReferenceResolution.Y;
        // In canvas units the top takes 104 + 16 = 120 and the bottom 340 + 116 + 16 = 472.
        float top = HeaderHeight * unit + 16 * unit, bottom = (ControlsHeight + ScoreHeight) * unit + 16 * unit;
        // At least one pixel of height is assumed, so a very low window cannot lead to a division
        // by zero below.
        float freeH = Math.Max(1, screenH - top - bottom), freeW = screenW - 40 * unit;
        // Half the vertical field of view in radians: 50 degrees gives the tangent of 25 degrees,
        // about 0.47.
        float tan = MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
        // Distance at which the plane fits the free band: visible height at d is 2·d·tan.
        float dH = planeH / (freeH / screenH) / (2 * tan);
        // The width is also divided by the screen height, because 2·d·tan measures the visible
        // height and a pixel covers the same world length both ways.
        float dW = planeW / (freeW / screenH) / (2 * tan);
        // The larger distance satisfies both limits; the smaller would let the plane overflow in
        // the other direction.
        float d = Math.Max(dH, dW);
        // Shift so the plane's centre sits in the middle of the free band (screen up is world −Z here).
        float offsetPixels = (bottom + freeH / 2) - screenH / 2;
        // The visible height at the plane's distance, spread over the screen's pixels.
        float worldPerPixel = 2 * d * tan / screenH;
        var centre = Plane.Position;
        // Grows with the distance to keep depth precision when a large map puts the camera far
        // away.
        Camera.NearClip = Math.Max(0.05f, d * 0.01f);
        // The free band's middle lies (472 - 120) / 2 = 176 canvas units above the screen's
        // middle. Moving the camera towards +Z, down the screen, makes the plane appear that much
        // higher.
        Camera.Transform.Position = centre + new Vector3(0, d, offsetPixels * worldPerPixel);
        // Looks straight down with -Z as the up direction; the default up vector would be parallel
        // to the view and leave the roll undefined.
        Camera.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
    }
}
