using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The loading screen: counts the operations handed to it and shows their overall progress.</summary>
public sealed class GameManager : Component
{
    /// <summary>The first active loading screen among the loaded scenes, or null (none while onboarding runs).</summary>
    public static GameManager? instance => SceneObject.FindObjectOfType<GameManager>();

    public List<IAsyncOperation> scenesLoading = new();
    public SceneObject? loadingScreen;
    public Text? Componenti;
    public Text? ProgressText;
    public Slider? ProgressSlider;

    public List<IAsyncOperation>? Operations = new();
    public int ComponentiTotale;
    public float Progress;
    public float ComponentiProgress;

    public void AddOperation(IAsyncOperation op)
    {
        Operations ??= new List<IAsyncOperation>();
        loadingScreen?.SetActive(true);
        ComponentiTotale++;
        Operations.Add(op);
    }

    protected override void Update()
    {
        if (Operations == null || Operations.Count == 0) return;
        float sum = 0f;
        int done = 0;
        for (int i = 0; i < Operations.Count; i++)
        {
            var op = Operations[i];
            sum += op.Progress;
            if (!op.IsDone) continue;
            done++;
            // A finished request holds its whole reply (a marker picture: megabytes); the count needs only its progress.
            if (op is not Finished) Operations[i] = new Finished(op.Progress);
        }
        Progress = MathF.Ceiling(sum * 100f / ComponentiTotale);
        ComponentiProgress = done;

        if (Componenti != null)
            Componenti.Content = string.Format(CultureInfo.InvariantCulture, "Componenti: {0} / {1}", (int)ComponentiProgress, Operations.Count);
        if (ProgressSlider != null) ProgressSlider.Value = Progress / 100f;
        if (ProgressText != null)
            ProgressText.Content = string.Format(CultureInfo.InvariantCulture, "Loading: {0}%", (int)Progress);

        if (Progress >= 100f && ComponentiProgress == ComponentiTotale)
        {
            Operations.Clear();
            loadingScreen?.SetActive(false);
            ComponentiProgress = 0;
            ComponentiTotale = 0;
            Progress = 0;
        }
    }
}

/// <summary>What the loading screen keeps of an operation once it is over.</summary>
sealed record Finished(float Progress) : IAsyncOperation
{
    public bool IsDone => true;
}

/// <summary>A menu panel that scene controls show and hide.</summary>
public sealed class MainMenu : Component
{
    protected override void Awake() => StatePanel(true);

    public void StatePanel(bool active) => SceneObject.SetActive(active);
}
