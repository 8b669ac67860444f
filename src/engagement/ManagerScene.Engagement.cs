/*
 * Builds the engagement part of the scene in code: the statistics component, the like button and
 * the quiz panel. BuildEngagement runs the steps in order and needs the session menu under the
 * root already, because it looks up the menu's quiz entry to attach the opening call. The quiz
 * builder creates the panel hidden, hands its pieces to a QuizDataManager on a separate object,
 * and returns that component so the menu can be wired to it. QuizFit, on the panel, then moves the
 * same pieces whenever the window changes between wide and tall.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    /// <summary>
    /// The view counters and timers, the like button (its manager on the button's own object) and the quiz
    /// panel, opened by the radial menu's "Quiz".
    /// </summary>
    static void BuildEngagement(SceneObject managers, Transform root, Installation installation)
    {
        managers.AddComponent<StatisticsManager>();
        BuildLikeButton(root);
        var quiz = BuildQuiz(root, installation);
        // Each lookup is null-conditional, so with no such menu entry the quiz is still built but
        // nothing here opens it.
        root.Find("SessionHud/RollMenu/Quiz")?.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(quiz.Apri);
    }

    static void BuildLikeButton(Transform root)
    {
        var o = DefaultControls.CreateUiObject("LikeButton", root);
        o.Rect().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(84, 84), new Vector2(0, 0));
        // Both sprites are made up front because LikeManager.Show only swaps between the two
        // references held by LikeButton; the image starts on the "not liked" one.
        var on = EngagementArt.LikeOn();
        var off = EngagementArt.LikeOff();
        var image = o.AddComponent<Image>(i => { i.Sprite = off; i.Color = Color.White; i.PreserveAspect = true; });
        o.AddComponent<Button>(b => b.TargetGraphic = image);
        var like = o.AddComponent<LikeButton>(l => { l.on = on; l.off = off; });
        // The manager hides the button once it has registered.
        o.AddComponent<LikeManager>(m => m.btnLike = like);
    }

    /// <summary>
    /// Lays the quiz out for a tall window and returns its controller. Opening and closing go
    /// through that controller, not through the panel.
    /// </summary>
    static QuizDataManager BuildQuiz(Transform root, Installation installation)
    {
        var panel = DefaultControls.CreatePanel(root, "QuizPanel", Scrim, 0);
        var card = DefaultControls.CreatePanel(panel.Transform, "Card", UiTheme.Surface);
        // The insets and sizes from here down repeat the tall-window values in QuizFit.LateUpdate,
        // which overwrites them; change both together.
        card.Rect().Stretch(24, 24, 90, 90);
        var title = DefaultControls.CreateText(card.Transform, "Title", "Quiz", 26, UiTheme.Text, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Rect().AnchorMin = new Vector2(0, 1);
        title.Rect().AnchorMax = new Vector2(1, 1);
        title.Rect().Pivot = new Vector2(0.5f, 1);
        title.Rect().SizeDelta = new Vector2(-40, 40);
        title.Rect().AnchoredPosition = new Vector2(0, -20);

        var domanda = DefaultControls.CreateText(card.Transform, "Domanda", "", 22, UiTheme.Text, TextAnchor.MiddleCenter);
        domanda.Wrap = true;
        domanda.Rect().AnchorMin = new Vector2(0, 1);
        domanda.Rect().AnchorMax = new Vector2(1, 1);
        domanda.Rect().Pivot = new Vector2(0.5f, 1);
        domanda.Rect().SizeDelta = new Vector2(-48, 130);
        domanda.Rect().AnchoredPosition = new Vector2(0, -70);

        var buttons = DefaultControls.CreateUiObject("QuizButtons", card.Transform);
        buttons.Rect().Stretch(28, 28, 210, 150);
        buttons.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 14;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.ChildControlWidth = true;
            // Heights stay with the answers themselves: at the template's 60, three answers and
            // two gaps of 14 take 208.
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });

        var score = DefaultControls.CreateText(card.Transform, "Punteggio", "Punteggio: 0", 20, UiTheme.MutedText, TextAnchor.MiddleCenter);
        score.FontStyle = FontStyle.Bold;
        score.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(360, 32), new Vector2(0.5f, 0));
        var close = DefaultControls.CreateButton(card.Transform, "ChiudiQuiz", "Chiudi", UiTheme.Surface, UiTheme.Text);
        close.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(180, 52), new Vector2(0.5f, 0));
        if (close.TargetGraphic is Image frame) { frame.OutlineColor = UiTheme.Border; frame.OutlineWidth = 2; }
        panel.SetActive(false);

        // The controller has its own object outside the panel, so deactivating the panel does not
        // deactivate it.
        var holder = new SceneObject("QuizDataManager");
        var quiz = holder.AddComponent<QuizDataManager>(q =>
        {
            q.Url = installation.QuizUrl;
            q.QuizPanel = panel;
            q.QuizButtonsPanel = buttons;
            q.QuizButtonPrefab = QuizButtonTemplate();
            q.Domanda = domanda;
            q.PunteggioText = score;
            q.TitoloText = title;
            q.Incremento = installation.QuizIncremento;
            q.Decremento = installation.QuizDecremento;
            // The clips are synthesised during this call; one that fails to load throws
            // InvalidOperationException and stops the scene building here.
            q.AudioCorretto = EngagementArt.RightSound();
            q.AudioSbagliato = EngagementArt.WrongSound();
        });
        close.OnClick.AddPersistentListener(quiz.Chiudi);
        BackButton(panel.Transform, "IndietroQuiz", OverlayButton).OnClick.AddPersistentListener(quiz.Chiudi);
        panel.AddComponent<QuizFit>(f =>
        {
            f.Card = card.Rect(); f.Domanda = domanda.Rect(); f.Buttons = buttons.Rect(); f.Score = score.Rect(); f.Close = close.Rect();
        });
        return quiz;
    }

    /// <summary>An answer: a wide button with its text label.</summary>
    static Template QuizButtonTemplate() => new("QuizButton", () =>
    {
        // Created without a parent, since the answer list it will join is not known to the
        // template.
        var o = DefaultControls.CreateUiObject("QuizButton", null);
        o.Rect().SizeDelta = new Vector2(420, 60);
        var img = o.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.CornerRadius = 16; });
        o.AddComponent<Button>(b => b.TargetGraphic = img);
        var t = DefaultControls.CreateText(o.Transform, "Text", "", 20, Color.White, TextAnchor.MiddleCenter);
        t.Wrap = true;
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Stretch(14, 14, 4, 4);
        return o;
    });
}

/// <summary>
/// The quiz card in a low, wide window, where the answers stand side by side: the card reaches down to the
/// bottom (the quiz covers the session's controls anyway) and the question is shorter, so the row of answers
/// keeps a good height under it.
/// </summary>
public sealed class QuizFit : Component
{
    public RectTransform? Card, Domanda, Buttons, Score, Close;
    /// <summary>
    /// Null until the first layout, so that one is applied whichever way the window is shaped.
    /// </summary>
    bool? wide;

    protected override void LateUpdate()
    {
        // Returning before the shape is stored means the layout is tried again on the next update.
        if (Card == null || Domanda == null || Buttons == null || Score == null || Close == null) return;
        if (UiSpace.CanvasOf(Transform) is not { } canvas || canvas.ScreenSize.Y <= 0) return;
        // A square window counts as tall.
        bool w = canvas.ScreenSize.X > canvas.ScreenSize.Y;
        if (wide == w) return;
        wide = w;
        Card.Stretch(24, 24, 90, w ? 16 : 90);
        Domanda.SizeDelta = new Vector2(-48, w ? 100 : 130);
        // The top inset clears the question, which starts at 70: wide, 70 + 100 = 170 against 180;
        // tall, 70 + 130 = 200 against 210. The bottom inset clears the score: 66 + 32 = 98
        // against 104, or 96 + 32 = 128 against 150.
        Buttons.Stretch(28, 28, w ? 180 : 210, w ? 104 : 150);
        Score.Place(new Vector2(0.5f, 0), new Vector2(0, w ? 66 : 96), new Vector2(360, 32), new Vector2(0.5f, 0));
        Close.Place(new Vector2(0.5f, 0), new Vector2(0, w ? 10 : 24), new Vector2(180, 52), new Vector2(0.5f, 0));
        // The answers are placed by the layout group, so they must be arranged again inside the
        // resized area.
        LayoutRebuilder.MarkForRebuild(Buttons);
    }
}
