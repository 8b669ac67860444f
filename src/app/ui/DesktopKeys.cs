using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Esc goes back one step, as the screen's own back control would: the steps are checked in the order
/// they were added (the topmost screen first) and only the first that is on screen acts. An Esc that
/// ends the edit of a text field does only that.
/// </summary>
public sealed class EscapeBack : Component
{
    readonly List<(Func<bool> Shown, Action Back)> steps = new();
    bool editing;

    /// <summary>While <paramref name="shown"/> holds, Esc runs <paramref name="back"/>.</summary>
    public void Add(Func<bool> shown, Action back) => steps.Add((shown, back));

    /// <summary>A back button: Esc presses it while it is on screen and usable.</summary>
    public void Add(Button button) => Add(() => button.SceneObject.ActiveInHierarchy && button.IsInteractable(), button.OnClick.Invoke);

    /// <summary>A panel that Esc closes while it is shown.</summary>
    public void Add(SceneObject panel, Action close) => Add(() => panel.ActiveInHierarchy, close);

    protected override void Update()
    {
        bool wasEditing = editing;
        editing = EventSystem.Current?.SelectedObject?.GetComponent<InputField>() is { IsFocused: true };
        if (!Input.GetKeyDown(Key.Escape) || wasEditing) return;
        foreach (var (shown, back) in steps)
        {
            if (!shown()) continue;
            back();
            return;
        }
    }
}

/// <summary>
/// Enter in a form's field goes to the next field, and from the last does what the form's button does:
/// nothing while the button is disabled (a request on its way).
/// </summary>
public sealed class FormKeys : Component
{
    public InputField[] Fields = Array.Empty<InputField>();
    public Button? Submit;

    protected override void Awake()
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            int index = i;
            Fields[i].OnEndEdit.AddPersistentListener(_ => EndEdit(index));
        }
    }

    void EndEdit(int index)
    {
        if (!Input.GetKeyDown(Key.Enter)) return;
        if (index + 1 < Fields.Length && Fields[index + 1].SceneObject.ActiveInHierarchy) Fields[index + 1].ActivateInputField();
        else if (Submit != null && Submit.IsInteractable()) Submit.OnClick.Invoke();
    }
}
