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
