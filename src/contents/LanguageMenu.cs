using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The language choice behind the "Multilingua" button: one button per language of the selected
/// application; a choice sets <c>LinguaSelected</c> and registers that language's videos and the links again.
/// </summary>
public sealed class LanguageMenu : Component
{
    public Transform? Buttons;
    public Text? Current;

    protected override void Awake() => SceneObject.SetActive(false);

    public void Open()
    {
        var config = ConfigurationManager.Instance?.configuration;
        if (config == null || Buttons == null) return;
        for (int i = Buttons.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(Buttons.GetChild(i).SceneObject);
        foreach (var lingua in config.Lingue.Where(l => !string.IsNullOrEmpty(l)).Distinct())
        {
            var code = lingua;
            var b = DefaultControls.CreateButton(Buttons, "Lingua_" + code, code.ToUpperInvariant(),
                code == config.LinguaSelected ? UiTheme.Primary : UiTheme.Surface,
                code == config.LinguaSelected ? UiTheme.PrimaryText : UiTheme.Text);
            b.Rect().SizeDelta = new Vector2(0, UiTheme.ControlHeight);
            b.OnClick.AddListener(() => Choose(code));
        }
        if (Current != null) Current.Content = "Lingua: " + config.LinguaSelected;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Applies a language of the application's list; any other code is ignored.</summary>
    public void Choose(string lingua)
    {
        var config = ConfigurationManager.Instance?.configuration;
        if (config == null || !config.Lingue.Contains(lingua))
        {
            Log.Warning("LanguageMenu: language " + lingua + " is not offered by the application");
            return;
        }
        config.LinguaSelected = lingua;
        var contents = LoadContentManager.Instance;
        if (contents != null)
        {
            contents.ChangeVideoLanguage();
            contents.ChangeLinkLanguage();
        }
        Log.Debug("Lingua selezionata: " + lingua);
        Close();
    }
}
