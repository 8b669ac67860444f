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

    /// <summary>
    /// Drops every operation counted so far and hides the card: the session they were loading for is over
    /// (the back button), and a transfer still on its way must not keep the card over the screen the user is on.
    /// </summary>
    public void Forget()
    {
        Operations?.Clear();
        ComponentiTotale = 0;
        ComponentiProgress = 0;
        Progress = 0;
        loadingScreen?.SetActive(false);
    }

    protected override void Update()
    {
        if (Operations == null || Operations.Count == 0) return;
        float sum = 0f;
        int done = 0, parts = 0, over = 0;
        for (int i = 0; i < Operations.Count; i++)
        {
            var op = Operations[i];
            if (op.IsDone) over++;
            if (op is ICountedOperation counted)
            {
                // A list of many counts as its parts, so the figure says how far the whole list is.
                int n = Math.Max(1, counted.Parts);
                parts += n;
                sum += op.Progress * n;
                done += op.IsDone ? n : Math.Clamp(counted.PartsDone, 0, n);
                continue;
            }
            parts++;
            sum += op.Progress;
            if (!op.IsDone) continue;
            done++;
            // A finished request holds its whole reply (a marker picture: megabytes); the count needs only its progress.
            if (op is not Finished) Operations[i] = new Finished(op.Progress);
        }
        Progress = MathF.Ceiling(sum * 100f / parts);
        ComponentiProgress = done;

        if (Componenti != null)
            Componenti.Content = string.Format(CultureInfo.InvariantCulture, "Componenti: {0} / {1}", done, parts);
        if (ProgressSlider != null) ProgressSlider.Value = Progress / 100f;
        if (ProgressText != null)
            ProgressText.Content = string.Format(CultureInfo.InvariantCulture, "Loading: {0}%", (int)Progress);

        if (Progress >= 100f && over == Operations.Count)
        {
            Operations.Clear();
            loadingScreen?.SetActive(false);
            ComponentiProgress = 0;
            ComponentiTotale = 0;
            Progress = 0;
        }
    }
}

/// <summary>An operation made of many parts (a marker list): the loading screen counts its parts.</summary>
public interface ICountedOperation : IAsyncOperation
{
    int Parts { get; }
    int PartsDone { get; }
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
