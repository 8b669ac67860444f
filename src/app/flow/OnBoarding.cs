using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

public sealed class OnBoardingItem
{
    /// <summary>Kept from the artwork; pictures are shown in array order, not by this.</summary>
    public int order;
    public Sprite? Image;
}

/// <summary>Shows the onboarding pictures, each for a while or until a touch, then loads the manager scene.</summary>
public sealed class OnBoarding : Component
{
    public OnBoardingItem[] Images = Array.Empty<OnBoardingItem>();
    public SceneObject? PanelToHide;
    public Image? ImagePanel;
    public float SecondChange = 3f;

    internal int index;
    internal bool changed;
    internal bool finished;
    internal bool loaded;
    internal IAsyncOperation? op;
    internal bool touched;

    protected override void Awake() => ViewImage();

    /// <summary>"Salta": straight on to the app.</summary>
    public void Skip()
    {
        if (!loaded) finished = true;
    }

    /// <summary>The picture on screen, 0-based (the progress dots follow it).</summary>
    public int Current => Math.Min(index, Math.Max(0, Images.Length - 1));

    void ViewImage()
    {
        if (Images.Length == 0) finished = true;
        if (ImagePanel != null)
        {
            ImagePanel.PreserveAspect = true;
            if (index <= Images.Length - 1) ImagePanel.Sprite = Images[index].Image;
        }
        // Every call adds a timer; earlier ones keep running and each advances the sequence once.
        StartRoutine(ChangeView());
    }

    IEnumerator ChangeView()
    {
        yield return new WaitSeconds(SecondChange);
        index++;
        if (index > Images.Length - 1) finished = true;
        changed = true;
    }

    protected override void Update()
    {
        if (changed)
        {
            ViewImage();
            changed = false;
        }
        if (finished && !loaded)
        {
            op = SceneManager.LoadSceneAsync((int)SceneIndexes.MANAGER, LoadSceneMode.Single);
            loaded = true;
        }
        if (op != null && op.IsDone)
        {
            PanelToHide?.SetActive(false);
            StopAllRoutines();
            finished = false;
            op = null;
        }
        if (Input.TouchCount > 0 && !touched)
        {
            changed = true;
            touched = true;
            index++;
        }
        else if (Input.TouchCount == 0)
        {
            touched = false;
        }
    }
}

/// <summary>One dot per onboarding picture; the current one is filled.</summary>
public sealed class OnboardingDots : Component
{
    public OnBoarding? Onboarding;
    public Image[] Dots = Array.Empty<Image>();
    public Color On = Color.White, Off = Color.White.WithAlpha(0.35f);
    int shown = -1;

    protected override void LateUpdate()
    {
        if (Onboarding == null || Onboarding.Current == shown) return;
        shown = Onboarding.Current;
        for (int i = 0; i < Dots.Length; i++) Dots[i].Color = i == shown ? On : Off;
    }
}
