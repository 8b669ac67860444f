using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

public delegate void EventChange();
public delegate void OnFinished(List<CategoryObject> found, string cat);

/// <summary>
/// Finds a reachable configuration server, lists its applications, keeps the selected one and drives
/// the start of its session every frame. Categories (the step before the session of applications
/// that have them) live here too.
/// </summary>
public sealed partial class ConfigurationManager : Manager<ConfigurationManager>
{
    public string Folder = "VellumarAR";
    public WebForm? form;
    public List<ConfigurationItem> link = new();
    public int _currentLink = -1;
    public string myUrl = "";
    public string PublicKey = "";
    public string SecretKey = "";
    public int _currentConfiguration = -1;
    public SceneObject? ConfigurationButtons;
    public Template? ButtonCategoryPref;
    public List<ConfigurationData> Configurations = new();
    public SceneObject? MainPrincipale;
    public event EventChange? OnChange;
    public bool isValid;
    public RollManager? rollManager;
    public SceneObject? Photo, Video, QRCode, Multilingua;
    public Button? ButtonBack;
    public Material? Shader;
    public bool calling;
    public bool linkFound;
    public bool checkedSession;

    Action? backListener;

    public ConfigurationData? configuration =>
        Configurations.Count == 0 || _currentConfiguration < 0 || _currentConfiguration >= Configurations.Count
            ? null : Configurations[_currentConfiguration];

    public bool HasChangeCallbacks => OnChange != null;

    /// <summary>Called once on the frame after a configuration server has answered, then forgotten.</summary>
    public void AddOnChange(EventChange callback) => OnChange += callback;

    protected override void Awake()
    {
        base.Awake();
        CheckButtonsEnabled();
        MainPrincipale?.SetActive(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        isValid = false;
    }

    // ---- server search ----

    void CallLink()
    {
        _currentLink++;
        var item = link[_currentLink];
        myUrl = item.url;
        PublicKey = item.publickey;
        SecretKey = item.secretkey;
        if (string.IsNullOrEmpty(PublicKey) || string.IsNullOrEmpty(SecretKey) || Configurations.Count > 0) return;
        form = new WebForm();
        form.AddField("key", Encryption.Base64Encode(PublicKey));
        form.AddField("secretkey", Encryption.Base64Encode(SecretKey));
        StartRoutine(ConfigurationRequest());
    }

    IEnumerator ConfigurationRequest()
    {
        calling = true;
        var url = "http://" + myUrl + Endpoints.Configuration;
        yield return ServerRequests.Send(url, form!, new RequestOptions { LogResponse = true },
            r =>
            {
                calling = false;
                // A reply that is not the configuration list (a captive portal's page, say) is a failed server:
                // the search goes on with the next one.
                linkFound = ReadConfigurations(r.Text);
            },
            _ => calling = false);
    }

    /// <summary>Reads a configuration server's reply; false when it is not a configuration list.</summary>
    bool connectionMessageShown;
    /// <summary>The most applications one configuration server may list.</summary>
    public int MaxApplications = 200;

    /// <summary>Asks the configuration servers again from the first ("Riprova" on the connection message).</summary>
    public void RetryServers()
    {
        if (calling || linkFound) return;
        _currentLink = -1;
        connectionMessageShown = false;
    }

    internal bool ReadConfigurations(string body)
    {
        ResponseConfiguration reply;
        try { reply = Json.FromJson<ResponseConfiguration>(body); }
        catch (Exception e)
        {
            Log.Error($"Configuration reply from {myUrl} could not be read: {e.Message}");
            Log.Debug(e.ToString());
            return false;
        }
        var list = (reply.Configurations ?? new List<ConfigurationObject>()).Where(c => c != null).ToList();
        if (list.Count == 0)
        {
            // Nothing to choose from: the next server may have the applications.
            Log.Error("Configurazione non trovata");
            return false;
        }
        if (list.Count > MaxApplications)
        {
            Log.Warning($"ConfigurationManager: {list.Count} applications, more than the {MaxApplications} this installation lists; the rest are left out");
            list = list.GetRange(0, MaxApplications);
        }
        // Decode everything first: a bad picture must not leave half a list behind.
        var made = new List<ConfigurationData>();
        foreach (var c in list)
        {
            made.Add(new ConfigurationData
            {
                Nome = c.Nome ?? "",
                Image = UiHelpers.PictureBytes(c.Image, c.Nome ?? ""),
                Url = c.Url ?? "",
                Applicazione = c.Applicazione,
                PublicKey = c.PublicKey ?? "",
                SecretKey = c.SecretKey ?? "",
                Salt = c.Salt ?? "",
                Multilingua = c.Multilingua,
                LinguaDefault = c.LinguaDefault ?? "",
                Lingue = c.Lingue ?? new List<string>(),
                LinguaSelected = c.LinguaDefault ?? "",
                Categorie = c.Categorie,
                Photo = c.Photo,
                Video = c.Video,
                QRCode = c.QRCode,
                Login = c.Login,
                Like = c.Like,
                Statistics = c.Statistics,
            });
        }
        Configurations.AddRange(made);
        AssignConfigurations();
        return true;
    }

    void AssignConfigurations()
    {
        if (Configurations.Count == 0 || ButtonCategoryPref == null) return;
        BuildingButtons = true;
        StartRoutine(BuildConfigurationButtons(Configurations.ToList()));
    }

    /// <summary>Set while the application buttons are still being made (their pictures decode on a worker first).</summary>
    public bool BuildingButtons { get; private set; }

    System.Collections.IEnumerator BuildConfigurationButtons(List<ConfigurationData> list)
    {
        var decoded = new Texture2D?[list.Count];
        yield return UiHelpers.ButtonPictures(list.Select(d => (d.Image, d.Nome)).ToList(), decoded);
        var parent = ConfigurationButtons;
        int index = 0;
        yield return FrameBudget.Spread(list, data =>
        {
            int i = index++;
            if (ButtonCategoryPref == null || parent is not { IsDestroyed: false }) return;
            var button = SceneObject.Instantiate(ButtonCategoryPref);
            button.Name = data.Nome; // scripts and tests find a picture button by its application's name
            button.GetComponent<Button>()?.OnClick.AddListener(() => ChangeApplication(i, null));
            UiHelpers.ShowPictureOrName(button, decoded[i], data.Nome);
            button.Transform.SetParent(parent.Transform, false);
        }, _ => SceneObject.Find("CategorieBottoni")?.GetComponent<ScrollExpand>()?.CheckSize());
        BuildingButtons = false;
    }

    public void ChangeApplication(int index, EventChange? changing)
    {
        if (index >= 0 && index < Configurations.Count)
        {
            // The login state is settled per application: one without login must not leave the next one's
            // panel closed, and an application left from its login panel shows the panel again when chosen.
            if (index != _currentConfiguration) { isValid = false; checkedSession = false; }
            _currentConfiguration = index;
            if (changing != null) OnChange += changing;
        }
        rollManager?.ResetButtons();
    }

    // ---- the per-frame driver ----

    protected override void Update()
    {
        if (!calling && !linkFound)
        {
            // Entries without keys are skipped in the same frame, so the next real one is asked at once.
            while (!calling && _currentLink < link.Count - 1) CallLink();
            if (!calling && !linkFound && _currentLink >= link.Count - 1 && !connectionMessageShown)
            {
                // Once per search, with a way on: every frame would restart the message and undo "Chiudi".
                connectionMessageShown = true;
                ErrorManager.Instance?.Message("Controlla la tua connessione internet", true, RetryServers);
            }
        }
        if (_currentLink < 0 || !linkFound) return;

        if (OnChange != null)
        {
            var callbacks = OnChange;
            try
            {
                callbacks();
                OnChange = null;
            }
            catch (Exception e)
            {
                Log.Failure(nameof(ConfigurationManager), nameof(OnChange), e);
            }
        }

        if (MainPrincipale != null)
        {
            if (Configurations.Count == 1)
            {
                if (MainPrincipale.ActiveSelf)
                {
                    MainPrincipale.SetActive(false);
                    _currentConfiguration = 0;
                }
                else if (configuration == null) MainPrincipale.SetActive(true);
            }
            else if (Configurations.Count == 0 || configuration == null)
            {
                MainPrincipale.SetActive(true);
            }
        }

        var selected = configuration;
        if (selected == null) return;

        ConfigurationButtons?.Transform.Parent?.SceneObject.SetActive(false);

        if (!selected.Categorie) OnInit();
        else CategoryStep();

        UpdateCategoriesPanel();
    }

    void OnInit()
    {
        SceneObject.FindObjectOfType<ArSession>()?.StartAR();
        if (LoadMarkerManager.Instance is { } markers) markers.initializing = true;
        rollManager?.OnInit();
        CheckButtonsEnabled();
        CheckLoginPanel();
    }

    public void CheckButtonsEnabled()
    {
        try
        {
            var selected = configuration;
            if (selected == null) return;
            Photo?.SetActive(selected.Photo);
            Video?.SetActive(selected.Video);
            QRCode?.SetActive(selected.QRCode);
            Multilingua?.SetActive(selected.Multilingua);
            if (ButtonBack != null)
            {
                ButtonBack.SceneObject.SetActive(true);
                if (backListener != null) ButtonBack.OnClick.RemoveListener(backListener);
                backListener = selected.Categorie ? BackButton : PrincipalMain;
                ButtonBack.OnClick.AddListener(backListener);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Debug(e.ToString());
        }
    }

    void CheckLoginPanel()
    {
        var selected = configuration;
        if (selected == null) return;
        var login = LoginController.Instance;
        bool logged = login?.person.IsLogged == true;
        if (!selected.Login || (logged && !isValid))
        {
            login?.OnCloseLogin();
            isValid = true;
        }
        else if (!isValid && !checkedSession)
        {
            // Opened this way once per run; the login controller keeps it open until a login succeeds.
            login?.OnOpenLogin();
            isValid = false;
            checkedSession = true;
        }
    }

    // ---- back ----

    public void BackButton()
    {
        OnArStarted(true);
        DownloadManager.Instance?.Clear();
        category = "";
        LoadMarkerManager.Instance?.OnReset();
        GameManager.instance?.Forget();
        SceneObject.Find("Menu")?.GetComponent<Button>()?.OnClick.Invoke();
        if (rollManager != null && rollManager.IsOpen) rollManager.ResetButtons();
    }

    public void PrincipalMain()
    {
        _currentConfiguration = -1;
        if (categoryBuild is { IsDone: false }) StopRoutine(categoryBuild);
        categoryBuild = null;
        if (CategoryButtons != null)
            foreach (var child in CategoryButtons.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        Categories.Clear();
        checkingCategories = false;
        checkedCategories = false;
        category = "";
        // The next application must load its own markers: reset the catalogue and downloads as the back button does.
        LoadMarkerManager.Instance?.OnReset();
        DownloadManager.Instance?.Clear();
        GameManager.instance?.Forget();
    }

    public void ResetButtons() => rollManager?.ResetButtons();

    public void OnArStarted(bool destroy)
    {
        int rate = ArEngineInfo.RecommendedFrameRate();
        if (ArEngineInfo.MainBehaviourActive() && rate > 0 && rate < Application.TargetFrameRate)
            Application.TargetFrameRate = rate;
        ArSessionManager.Instance?.OnArReset(destroy);
    }
}
