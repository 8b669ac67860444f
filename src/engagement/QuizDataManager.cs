/*
 * Runs a quiz panel from Update, which each frame starts a download when one is due, brings the
 * panel in line with IsActive, checks for a lost game and settles a game still waiting for its
 * file. Opening the panel starts ReadFile, which fills model, and NuovaPartita, which draws
 * questions into DataView and resets the counters. LoadDomanda shows the question at
 * DomandaCorrente; an answer runs Corretta or Sbagliata, and Wait then brings the next one.
 * IsFinish keeps an end screen in place, and game lets a pause notice that its game is over.
 */
using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// A multiple-choice quiz in a panel. The quiz file is downloaded once into the data folder; each opening
/// reads it again, draws a selection of questions and plays them one at a time until the last one (an end
/// screen with the score) or until too many wrong answers ("Hai perso!").
/// </summary>
public sealed class QuizDataManager : Component
{
    public const string FileName = "quiz.json";
    public const string LoadingText = "Caricamento…";
    public const string MissingText = "Quiz non disponibile: il file del quiz non è arrivato.";
    public const string UnreadableText = "Quiz non disponibile: il file del quiz non si legge.";
    public const string EmptyText = "Quiz non disponibile: il file del quiz non ha domande.";
    public const string RetryText = "Riprova";
    public const string RestartText = "Reinizia!";
    public const string LostText = "Hai perso!";
    public const string EndText = "Quiz completato!";

    public string Url = "";
    public string PathName = "";
    public SceneObject? QuizPanel;
    public SceneObject? QuizButtonsPanel;
    public Template? QuizButtonPrefab;
    public Text? Domanda;
    public Text? PunteggioText;
    /// <summary>Shows the quiz file's title; optional.</summary>
    public Text? TitoloText;
    public AudioClip? AudioCorretto;
    public AudioClip? AudioSbagliato;
    public QuizDataModel DataView = new();
    /// <summary>
    /// Number of draws per game, not of questions: a repeated draw adds nothing, so 20 draws from a
    /// file of 8 questions add at most 8.
    /// </summary>
    public int NumDomandeDaVedere = 20;
    public int Punteggio;
    public int Incremento;
    /// <summary>
    /// Subtracted on a wrong answer, so a positive value lowers the score; nothing stops the score
    /// at zero.
    /// </summary>
    public int Decremento;
    public int NumDomandeDaSbagliare = 5;
    public int DomandeSbagliate;
    public int DomandaCorrente;
    public float waitChange = 3;
    /// <summary>
    /// Only the wish to be open: Apri and Chiudi set it, and the next Update shows or hides the
    /// panel.
    /// </summary>
    public bool IsActive;
    public bool IsFinish;
    /// <summary>
    /// Set when a download is started, not when it ends; downloadOver tells that. Retry clears it
    /// to have Update start another.
    /// </summary>
    public bool IsDownloaded;
    /// <summary>
    /// The last quiz file that was read successfully; a later failed read leaves it in place.
    /// </summary>
    public QuizDataModel? model;

    /// <summary>Where a game stands when it has no question to show: waiting for the file, or no quiz to play.</summary>
    public enum Standby { None, Loading, Missing, Unreadable, Empty }
    public Standby standby { get; private set; }

    /// <summary>
    /// The current download attempt has ended, whether it worked or not; ReadFile stops waiting for
    /// a file once this is set.
    /// </summary>
    bool downloadOver;
    bool readFailed;
    /// <summary>
    /// Goes up at each new game and each closing, so a routine can compare the number it started
    /// with.
    /// </summary>
    int game;
    readonly Random random = new();

    protected override void Awake()
    {
        // File names are appended directly to this path, hence the slash at the end.
        PathName = AppFolders.PersistentDataPath + "/";
    }

    protected override void Update()
    {
        if (!IsDownloaded)
        {
            IsDownloaded = true;
            GetDownload();
        }
        if (QuizPanel != null)
        {
            if (!IsActive && QuizPanel.ActiveSelf) QuizPanel.SetActive(false);
            // The panel's own active state makes this run once per opening: after SetActive(true)
            // the condition is false until the panel has been hidden again.
            if (IsActive && !QuizPanel.ActiveSelf && IsDownloaded)
            {
                QuizPanel.SetActive(true);
                StartRoutine(ReadFile(FileName));
                NuovaPartita();
            }
        }
        // Comes a frame or so after the deciding answer, during its pause; setting IsFinish stops
        // both a repeat here and the question Wait would load. NuovaPartita zeroes
        // DomandeSbagliate, without which a restart would be lost again at once.
        if (DomandeSbagliate >= NumDomandeDaSbagliare && !IsFinish)
        {
            if (Domanda != null) Domanda.Content = LostText;
            OneButton(RestartText, NuovaPartita);
            IsFinish = true;
            Log.Debug("Quiz: partita persa, punteggio " + Punteggio);
        }
        // Must follow the download check above: after a retry, GetDownload has by now reset
        // downloadOver, so the new wait is not judged by the last attempt.
        if (IsActive) SettleWaiting();
    }

    /// <summary>A game opened before the questions were read starts once they are, or says why it cannot.</summary>
    void SettleWaiting()
    {
        if (standby == Standby.None || IsFinish) return;
        if (model is { Risposte.Count: > 0 } && NumDomandeDaVedere > 0)
        {
            NuovaPartita();
            return;
        }
        // The first match wins. A file that exists but could not be read is Unreadable; one that
        // was read but left no questions is Empty, though only after the download ends, since that
        // may bring a better file. No file after the download is Missing.
        var next = readFailed && File.Exists(PathName + FileName) ? Standby.Unreadable
            : model != null && downloadOver ? Standby.Empty
            : downloadOver && !File.Exists(PathName + FileName) ? Standby.Missing
            : Standby.Loading;
        // Without this the retry button would be destroyed and built again every frame.
        if (next == standby) return;
        standby = next;
        if (next == Standby.Loading) ShowLoading();
        else
        {
            if (Domanda != null) Domanda.Content = next switch { Standby.Missing => MissingText, Standby.Empty => EmptyText, _ => UnreadableText };
            OneButton(RetryText, Retry);
        }
    }

    public void Apri() => IsActive = true;

    public void Chiudi()
    {
        IsActive = false;
        game++; // a pause still running must not bring back a question
    }

    public void GetDownload()
    {
        downloadOver = false;
        var downloader = Downloader.Instance;
        if (downloader == null || string.IsNullOrEmpty(Url))
        {
            Log.Warning(downloader == null ? "QuizDataManager: no downloader" : "QuizDataManager: no quiz address in the installation");
            // Nothing will arrive, so the attempt counts as ended; a file already in the data
            // folder can still be played.
            downloadOver = true;
            return;
        }
        StartRoutine(Tracked(downloader.GetDownload(PathName + FileName, Url, LoadModel, OnError)));
    }

    IEnumerator Tracked(IEnumerator download)
    {
        // Resumes when the nested routine has finished, whichever callback it made.
        yield return download;
        downloadOver = true;
    }

    /// <summary>
    /// Goes through the file rather than the text passed in, so a fresh download gets the same
    /// checks as a reading at opening.
    /// </summary>
    public void LoadModel(string text) => StartRoutine(ReadFile(FileName));

    /// <summary>A failed download keeps the file of an earlier start, if there is one.</summary>
    public void OnError(string url, string error) => Log.Debug($"QuizDataManager: {url}: {error}");

    /// <summary>
    /// Waits a frame at a time for the file, then parses and cleans it. model is assigned only at
    /// the very end, so a game never sees a half-checked quiz.
    /// </summary>
    public IEnumerator ReadFile(string filename)
    {
        var path = PathName + filename;
        while (!File.Exists(path))
        {
            if (downloadOver) yield break;
            yield return null;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"QuizDataManager : ReadFile: {path}: {e.Message}\n{e}");
            readFailed = true;
            yield break;
        }
        if (!Json.TryFromJson<QuizDataModel>(text, out var read, out var why) || read == null)
        {
            Log.Error($"QuizDataManager : ReadFile: {path} is not a quiz file: {why}");
            readFailed = true;
            yield break;
        }
        // A question with nothing to press would leave the player stuck: only questions with answers play.
        read.Risposte ??= new();
        foreach (var q in read.Risposte)
            if (q != null) (q.lstRisposte ??= new()).RemoveAll(r => r == null);
        // Relies on the loop above, which gave each remaining question a list without null
        // answers; the null test must come first.
        int dropped = read.Risposte.RemoveAll(q => q == null || q.lstRisposte.Count == 0);
        if (dropped > 0) Log.Warning($"QuizDataManager: {dropped} question(s) of {path} without answers left out");
        readFailed = false;
        model = read;
    }

    /// <summary>
    /// Starts or restarts a game. The counters are reset before LoadDomanda because it picks the
    /// question by DomandaCorrente; with no questions drawn it goes into standby instead.
    /// </summary>
    public void NuovaPartita()
    {
        IsFinish = false;
        game++;
        if (model != null)
        {
            DataView.Titolo = model.Titolo;
            DataView.NumDomande = model.NumDomande;
            if (model.Risposte.Count > 0 && NumDomandeDaVedere > 0)
                for (int i = 0; i < NumDomandeDaVedere; i++)
                {
                    var q = model.Risposte[random.Next(model.Risposte.Count)];
                    // A file read again holds new records of the same questions: compare what they say.
                    if (!DataView.Risposte.Any(d => Same(d, q))) DataView.Risposte.Add(q);
                }
        }
        Punteggio = 0;
        DomandeSbagliate = 0;
        DomandaCorrente = 0;
        // A restarted game must not show the last game's score.
        ShowScore();
        if (TitoloText != null && !string.IsNullOrEmpty(DataView.Titolo)) TitoloText.Content = DataView.Titolo;
        LoadDomanda();
    }

    /// <summary>
    /// Equal means the same text and the same answers, with the same right and wrong marks, in the
    /// same order. Needs answer lists without nulls, which ReadFile ensures for the questions in
    /// model.
    /// </summary>
    static bool Same(DomandaModel a, DomandaModel b) =>
        ReferenceEquals(a, b) || a.Domanda == b.Domanda && a.lstRisposte.Select(r => (r.Risposta, r.Corretta)).SequenceEqual(b.lstRisposte.Select(r => (r.Risposta, r.Corretta)));

    public void LoadDomanda()
    {
        if (DataView.Risposte.Count == 0)
        {
            // From here SettleWaiting takes over on the following frames and calls NuovaPartita
            // once model has questions.
            standby = Standby.Loading;
            ShowLoading();
            return;
        }
        standby = Standby.None;
        // With 12 questions the indexes run from 0 to 11, so the twelfth answer moves
        // DomandaCorrente to 12 and ends the game.
        if (DomandaCorrente >= DataView.Risposte.Count)
        {
            if (Domanda != null) Domanda.Content = EndText + " Punteggio: " + Punteggio;
            OneButton(RestartText, NuovaPartita);
            IsFinish = true;
            Log.Debug("Quiz: completato, punteggio " + Punteggio);
            return;
        }
        var question = DataView.Risposte[DomandaCorrente];
        Log.Debug($"Quiz: domanda {DomandaCorrente + 1} di {DataView.Risposte.Count}");
        if (Domanda != null) Domanda.Content = question.Domanda;
        ClearButtons();
        Arrange();
        foreach (var answer in question.lstRisposte)
        {
            if (answer == null) continue;
            var right = answer.Corretta;
            AddButton(answer.Risposta, right ? Corretta : Sbagliata, right);
        }
    }

    void ShowLoading()
    {
        if (Domanda != null) Domanda.Content = LoadingText;
        ClearButtons();
    }

    void Retry()
    {
        readFailed = false;
        standby = Standby.Loading;
        ShowLoading();
        IsDownloaded = false; // the next frame downloads again
    }

    /// <summary>Side by side on a landscape screen; the panel's own column otherwise.</summary>
    void Arrange()
    {
        if (QuizButtonsPanel == null) return;
        // Checked for each question, so turning the device takes effect at the next one.
        bool landscape = Screen.Width > Screen.Height;
        var row = QuizButtonsPanel.GetComponent<HorizontalLayoutGroup>();
        var column = QuizButtonsPanel.GetComponent<VerticalLayoutGroup>();
        if (landscape && row == null)
            row = QuizButtonsPanel.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 20;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = true;
            });
        if (row != null) row.Enabled = landscape;
        // The column also stays on in landscape if there is no row to replace it.
        if (column != null) column.Enabled = !landscape || row == null;
    }

    public void Corretta()
    {
        // Comes first so that a second press during the pause cannot score again or skip a
        // question.
        DisabilitaPulsanti();
        Punteggio += Incremento;
        ShowScore();
        DomandaCorrente++;
        if (AudioCorretto != null) Voice().PlayOneShot(AudioCorretto);
        StartRoutine(Wait());
    }

    public void Sbagliata()
    {
        DisabilitaPulsanti();
        Punteggio -= Decremento;
        ShowScore();
        DomandeSbagliate++;
        DomandaCorrente++;
        if (AudioSbagliato != null) Voice().PlayOneShot(AudioSbagliato);
        StartRoutine(Wait());
    }

    void ShowScore()
    {
        if (PunteggioText != null) PunteggioText.Content = "Punteggio: " + Punteggio;
    }

    AudioSource Voice() => GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(a => a.PlayOnAwake = false);

    public void DisabilitaPulsanti()
    {
        if (QuizButtonsPanel == null) return;
        foreach (var b in QuizButtonsPanel.GetComponentsInChildren<Button>(true)) b.Interactable = false;
    }

    public IEnumerator Wait()
    {
        // Taken before the pause: if it holds 4 and the panel is closed meanwhile, game is 5 and
        // no question is loaded.
        int answered = game;
        yield return new WaitSeconds(waitChange);
        // A lost game keeps its screen; a game restarted or closed meanwhile is not this one.
        if (IsFinish || answered != game) yield break;
        LoadDomanda();
    }

    void ClearButtons()
    {
        if (QuizButtonsPanel == null) return;
        // Loops over a copy because destroying children may change the list. Whatever sits under
        // this panel goes, not just buttons.
        foreach (var child in QuizButtonsPanel.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    void OneButton(string label, Action action)
    {
        ClearButtons();
        AddButton(label, action);
    }

    static readonly Color RightColour = Color.FromHex("#2EAD6B");
    static readonly Color WrongColour = Color.FromHex("#E5484D");

    void AddButton(string label, Action action, bool? right = null)
    {
        if (QuizButtonPrefab == null || QuizButtonsPanel == null) return;
        var o = SceneObject.Instantiate(QuizButtonPrefab, QuizButtonsPanel.Transform);
        var text = o.GetComponentInChildren<Text>(true);
        if (text != null) text.Content = label;
        var button = o.GetComponent<Button>();
        if (button == null) return;
        // Added before the action, which disables the buttons, so the colours are set first. Retry
        // and restart pass no value and are not marked.
        if (right is { } r) button.OnClick.AddListener(() => Mark(button, r));
        button.OnClick.AddListener(action);
    }

    /// <summary>The answer pressed turns green or red and stays bright while the others fade for the pause.</summary>
    static void Mark(Button button, bool right)
    {
        if (button.TargetGraphic is Image image) image.Color = right ? RightColour : WrongColour;
        var colours = button.Colors;
        colours.DisabledColor = Color.White;
        button.Colors = colours;
    }
}
