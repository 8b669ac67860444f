using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The quiz of the manager scene, its file served by a loopback file server.</summary>
public sealed class QuizTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    readonly DemoServerFixture server;
    readonly DownloadTestServer files;
    readonly string path = "/" + Guid.NewGuid().ToString("N")[..8] + "/quiz.json";
    readonly HeadlessAudioBackend audio = new();
    AppHarness? app;

    public QuizTests(DemoServerFixture server, DownloadTestServer files)
    {
        this.server = server;
        this.files = files;
    }

    public void Dispose() => app?.Dispose();

    static string QuizFile(int questions) => Json.ToJson(new QuizDataModel
    {
        Titolo = "Prova",
        NumDomande = questions,
        Risposte = Enumerable.Range(1, questions).Select(i => new DomandaModel
        {
            Domanda = "Domanda " + i,
            lstRisposte = new() { new() { Risposta = "Sbagliata " + i }, new() { Risposta = "Giusta " + i, Corretta = true }, new() { Risposta = "Falsa " + i } },
        }).ToList(),
    });

    AppHarness Start(string? body = null, int status = 200, Action<QuizDataManager>? tune = null)
    {
        if (body != null) files.Serve(path, body, status);
        app = new AppHarness(new[] { server.ConfigurationServer }, i => i.QuizUrl = files.Url(path));
        AudioBackend.Current = audio; // the harness's own run context
        app.T.Step();
        tune?.Invoke(Quiz);
        return app;
    }

    AppHarness App => app ?? throw new InvalidOperationException("not started");
    QuizDataManager Quiz => SceneObject.FindObjectOfType<QuizDataManager>() ?? throw new InvalidOperationException("no quiz");
    string Question => Quiz.Domanda!.Content;
    string Score => Quiz.PunteggioText!.Content;

    Button[] Buttons() => Quiz.QuizButtonsPanel!.Transform.Children
        .Where(c => !c.SceneObject.IsBeingDestroyed).Select(c => c.SceneObject.GetComponent<Button>()!).ToArray();

    string[] Labels() => Buttons().Select(b => b.SceneObject.GetComponentInChildren<Text>(true)!.Content).ToArray();

    void Open()
    {
        Quiz.Apri();
        App.RunUntil(() => Question.StartsWith("Domanda", StringComparison.Ordinal), what: "the first question");
    }

    /// <summary>Presses a right or a wrong answer of the question shown, as a tap would.</summary>
    void Answer(bool right)
    {
        var q = Quiz.DataView.Risposte[Quiz.DomandaCorrente];
        var i = q.lstRisposte.FindIndex(r => r.Corretta == right);
        Buttons()[i].OnPointerClick(new PointerEventData());
        App.T.Step();
    }

    void Pause() => App.T.Step(Quiz.waitChange + 0.01);

    /// <summary>
    /// Four answers in a portrait and a landscape window (there side by side): each of a good height, inside
    /// the card, apart from the others, the question, the score and the close button.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void FourAnswersKeepTheirHeightInsideTheCardAtEitherShape(int width, int height)
    {
        var file = Json.ToJson(new QuizDataModel
        {
            Titolo = "Prova",
            NumDomande = 1,
            Risposte = new() { new DomandaModel { Domanda = "Domanda 1", lstRisposte = new() { new() { Risposta = "A" }, new() { Risposta = "B", Corretta = true }, new() { Risposta = "C" }, new() { Risposta = "D" } } } },
        });
        Start(file);
        App.Pointer.Width = width;
        App.Pointer.Height = height;
        Open();
        App.T.Steps(3);
        var card = ScreenPlacesTests.ScreenRect(App.Find("QuizPanel").Transform.Find("Card")!.SceneObject);
        var others = new[] { "Punteggio", "ChiudiQuiz", "Domanda" }.Select(n => (n, ScreenPlacesTests.ScreenRect(App.Find(n)))).ToList();
        var answers = Buttons().Select(b => ScreenPlacesTests.ScreenRect(b.SceneObject)).ToList();
        Assert.Equal(4, answers.Count);
        float scale = UiSpace.CanvasOf(Quiz.QuizPanel!.Transform)!.ScaleFactor;
        for (int i = 0; i < answers.Count; i++)
        {
            var (l, b, r, t) = answers[i];
            Assert.True(t - b >= 56 * scale, $"answer {i} is {(t - b) / scale:0} high at {width}x{height}");
            Assert.True(l >= card.l && r <= card.r && b >= card.b && t <= card.t, $"answer {i} leaves the card at {width}x{height}");
            for (int j = i + 1; j < answers.Count; j++) Assert.False(Touch(answers[i], answers[j]), $"answers {i} and {j} overlap");
            foreach (var (name, box) in others) Assert.False(Touch(answers[i], box), $"answer {i} covers {name} at {width}x{height}");
        }
    }

    static bool Touch((float l, float b, float r, float t) a, (float l, float b, float r, float t) c) =>
        a.l < c.r - 0.5f && c.l < a.r - 0.5f && a.b < c.t - 0.5f && c.b < a.t - 0.5f;

    [Fact]
    public void TheFifthWrongAnswerLosesWithOneRestartButtonThatStaysUntilPressed()
    {
        Start(QuizFile(8), tune: q => q.NumDomandeDaVedere = 100);
        Open();
        for (int i = 0; i < 4; i++)
        {
            Answer(right: false);
            Assert.All(Buttons(), b => Assert.False(b.Interactable));
            Pause();
            Assert.StartsWith("Domanda", Question);
        }
        Answer(right: false);
        App.T.Step();
        Assert.Equal("Hai perso!", Question);
        Assert.Equal(new[] { "Reinizia!" }, Labels());
        Pause();
        App.T.Step(10);
        Assert.Equal("Hai perso!", Question);
        Assert.Equal(new[] { "Reinizia!" }, Labels());

        Buttons()[0].OnPointerClick(new PointerEventData());
        App.T.Step();
        Assert.StartsWith("Domanda", Question);
        Assert.Equal((0, 0, 0), (Quiz.Punteggio, Quiz.DomandeSbagliate, Quiz.DomandaCorrente));
        Assert.Equal("Punteggio: 0", Score);
        Assert.Empty(App.T.Errors);
    }

    [Fact]
    public void EightQuestionsGiveAtMostEightSelectedAlsoAfterTheFileIsReadAgain()
    {
        Start(QuizFile(8), tune: q => q.NumDomandeDaVedere = 200);
        Open();
        Assert.Equal(8, Quiz.DataView.Risposte.Select(q => q.Domanda).Distinct().Count());
        Assert.Equal(8, Quiz.DataView.Risposte.Count);

        Quiz.Chiudi();
        App.T.Step();
        Assert.False(Quiz.QuizPanel!.ActiveSelf);
        Open();
        App.T.Steps(3);
        Assert.Equal(8, Quiz.DataView.Risposte.Count);
    }

    [Fact]
    public void RightWrongRightScoresTenFiveFifteenWithTheirSounds()
    {
        Start(QuizFile(8), tune: q => q.NumDomandeDaVedere = 100);
        Assert.Equal((10, 5), (Quiz.Incremento, Quiz.Decremento));
        Open();
        var shown = new List<string>();
        var pressed = new List<Color>();
        foreach (var right in new[] { true, false, true })
        {
            var q = Quiz.DataView.Risposte[Quiz.DomandaCorrente];
            var button = Buttons()[q.lstRisposte.FindIndex(r => r.Corretta == right)];
            Answer(right);
            shown.Add(Score);
            pressed.Add(((Image)button.TargetGraphic!).Color);
            Pause();
        }
        Assert.Equal(new[] { Color.FromHex("#2EAD6B"), Color.FromHex("#E5484D"), Color.FromHex("#2EAD6B") }, pressed);
        Assert.Equal(new[] { "Punteggio: 10", "Punteggio: 5", "Punteggio: 15" }, shown);
        Assert.Equal(new[] { "giusto", "sbagliato", "giusto" }, audio.Plays.Select(p => p.Clip));
        Assert.All(new[] { Quiz.AudioCorretto!, Quiz.AudioSbagliato! }, c => Assert.InRange(c.Length, 0.2f, 0.5f));
    }

    [Theory]
    [InlineData(960, 540, true)]
    [InlineData(540, 960, false)]
    public void OnALandscapeScreenTheAnswersStandSideBySideTwentyApart(int width, int height, bool landscape)
    {
        Start(QuizFile(3));
        // The harness feeds the screen size every frame: change it there.
        App.Pointer.Width = width;
        App.Pointer.Height = height;
        App.T.Step();
        Open();
        App.T.Steps(2);
        var panel = Quiz.QuizButtonsPanel!;
        var row = panel.GetComponent<HorizontalLayoutGroup>();
        Assert.Equal(landscape, row is { Enabled: true });
        Assert.Equal(!landscape, panel.GetComponent<VerticalLayoutGroup>()!.Enabled);
        var rects = Buttons().Select(b => (RectTransform)b.Transform).ToArray();
        Assert.Equal(3, rects.Length);
        if (landscape)
        {
            Assert.Equal(20, row!.Spacing);
            Assert.True(row.ChildControlWidth && row.ChildControlHeight && row.ChildForceExpandWidth && row.ChildForceExpandHeight);
            Assert.All(rects, r => Assert.Equal(rects[0].AnchoredPosition.Y, r.AnchoredPosition.Y, 1));
            Assert.Equal(20, rects[1].AnchoredPosition.X - rects[0].AnchoredPosition.X - rects[0].SizeDelta.X, 1);
        }
        else Assert.All(rects, r => Assert.Equal(rects[0].AnchoredPosition.X, r.AnchoredPosition.X, 1));
    }

    [Fact]
    public void AfterTheLastSelectedQuestionAnEndScreenShowsTheScoreAndRestarts()
    {
        Start(QuizFile(2), tune: q => q.NumDomandeDaVedere = 50);
        Open();
        Answer(right: true);
        Pause();
        Answer(right: true);
        Pause();
        Assert.Equal("Quiz completato! Punteggio: 20", Question);
        Assert.Equal(new[] { "Reinizia!" }, Labels());
        App.T.Step(5);
        Assert.Equal(new[] { "Reinizia!" }, Labels());
        Assert.Empty(App.T.Errors);

        Buttons()[0].OnPointerClick(new PointerEventData());
        App.T.Step();
        Assert.StartsWith("Domanda", Question);
    }

    [Fact]
    public void OpenedBeforeTheFileIsReadItShowsLoadingThenTheFirstQuestion()
    {
        files.Serve(path, QuizFile(3));
        files.Hold(path);
        Start();
        Quiz.Apri();
        App.T.Steps(3);
        Assert.Equal("Caricamento…", Question);
        Assert.Empty(Buttons());

        files.Release(path);
        App.RunUntil(() => Question.StartsWith("Domanda", StringComparison.Ordinal), what: "the first question");
        Assert.Equal(3, Buttons().Length);
    }

    [Theory]
    [InlineData(404, "non c'è", QuizDataManager.MissingText)]
    [InlineData(200, "{\"Risposte\": [{\"Domanda\": 3", QuizDataManager.UnreadableText)]
    [InlineData(200, "{\"Titolo\": \"Vuoto\", \"Risposte\": [{\"Domanda\": \"Senza risposte\"}]}", QuizDataManager.EmptyText)]
    public void WithNoUsableQuizFileItSaysSoAndOffersToTryAgain(int status, string body, string message)
    {
        Start(body, status);
        Quiz.Apri();
        App.RunUntil(() => Question == message, what: "the message");
        Assert.Equal(new[] { "Riprova" }, Labels());

        files.Serve(path, QuizFile(2));
        Buttons()[0].OnPointerClick(new PointerEventData());
        App.T.Step();
        Assert.Equal("Caricamento…", Question);
        App.RunUntil(() => Question.StartsWith("Domanda", StringComparison.Ordinal), what: "the first question");
    }

    [Fact]
    public void QuestionsWithoutAnswersAreLeftOutOfTheGame()
    {
        Start("""
            {"Titolo": "Guasto", "NumDomande": 4, "Risposte": [
              null,
              {"Domanda": "Senza risposte"},
              {"Domanda": "Risposte nulle", "lstRisposte": [null]},
              {"Domanda": "Domanda buona", "lstRisposte": [null, {"Risposta": "Sì", "Corretta": true}, {"Risposta": "No"}]}
            ]}
            """, tune: q => q.NumDomandeDaVedere = 50);
        Quiz.Apri();
        App.RunUntil(() => Question == "Domanda buona", what: "the playable question");
        Assert.Single(Quiz.DataView.Risposte);
        Assert.Equal(new[] { "Sì", "No" }, Labels());
        Answer(right: true);
        Pause();
        Assert.Equal("Quiz completato! Punteggio: 10", Question);
    }

    [Fact]
    public void TheRadialMenusQuizButtonOpensTheQuizAndChiudiOrEscClosesIt()
    {
        Start(QuizFile(3));
        void Open()
        {
            App.Find("Quiz").GetComponent<Button>()!.OnClick.Invoke();
            App.RunUntil(() => Quiz.QuizPanel!.ActiveSelf && Question.StartsWith("Domanda", StringComparison.Ordinal), what: "the quiz");
        }
        Open();
        App.Find("ChiudiQuiz").GetComponent<Button>()!.OnClick.Invoke();
        App.T.Step();
        Assert.False(Quiz.QuizPanel!.ActiveSelf);

        Open();
        App.Pointer.Key(Key.Escape);
        App.T.Step();
        Assert.False(Quiz.QuizPanel!.ActiveSelf);
    }
}
