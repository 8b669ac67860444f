using System.Collections;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The like state of one content as the server knows it for the current user.</summary>
public interface ILikeModel
{
    /// <summary>"1" liked, "0" not liked.</summary>
    string Like { get; }
    /// <summary>Setting it asks the server at once.</summary>
    int Content { get; set; }
    void ChangeState(int state);
}

/// <summary>The like button: the sprite for a liked content and the one for a content not liked.</summary>
public sealed class LikeButton : Component
{
    public Sprite? on;
    public Sprite? off;
}

/// <summary>
/// One content's like state, from one show or hide of the button to the next. It never has two requests
/// in flight: a request asked for meanwhile is dropped, and the button is not interactable until the reply.
/// </summary>
public sealed class LikeModel : Component, ILikeModel
{
    public string urllike = Endpoints.Like;
    public string urlchecklike = Endpoints.CheckLike;
    string _like = "0";
    int _content;
    public WebForm form = new();
    public Routine? sendRequest;
    public bool checking;

    public string Like => _like;

    public int Content
    {
        get => _content;
        set
        {
            _content = value;
            CheckLike();
        }
    }

    /// <summary>The like state came from this sighting's earlier reply: nothing to ask when shown.</summary>
    public bool Known { get; private set; }

    /// <summary>Takes the state a reply for the same content gave moments ago, without asking again.</summary>
    internal void Adopt(int content, string like)
    {
        _content = content;
        _like = like;
        Known = true;
    }

    protected override void OnEnable()
    {
        try
        {
            RefreshForm();
            // A model replaced this frame is enabled again with the button until it goes: it asks nothing.
            var manager = LikeManager.Instance;
            bool replaced = manager != null && manager.model != null && manager.model != this;
            if (!Known && !replaced) CheckLike();
        }
        catch (Exception e)
        {
            Log.Debug(e.Message + "\n" + e);
        }
    }

    protected override void OnDisable()
    {
        // A model replaced by a newer one leaves the button to the newer one: its listener stays (a check
        // that fails still leaves a button that does something) and so does its "not interactable".
        var manager = LikeManager.Instance;
        bool current = manager == null || manager.model == null || manager.model == this || manager.model.IsDestroyed;
        if (checking)
        {
            checking = false;
            // A reply that will never be read must not leave the button dead.
            if (current) SetInteractable(true);
        }
        if (current) manager?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
    }

    public void RefreshForm()
    {
        form = new WebForm();
        var config = ConfigurationManager.Instance?.configuration;
        form.AddField("key", Encryption.Base64Encode(config?.PublicKey));
        form.AddField("secretkey", Encryption.Base64Encode(config?.SecretKey));
        form.AddField("email", Encryption.Base64Encode(LoginController.Instance?.person?.Email));
        form.AddField("content", Encryption.Base64Encode(_content.ToString(CultureInfo.InvariantCulture)));
    }

    public void CheckLike()
    {
        RefreshForm();
        Start(urlchecklike, form);
    }

    public void ChangeState(int state)
    {
        RefreshForm();
        form.AddField("like", Encryption.Base64Encode(state.ToString(CultureInfo.InvariantCulture)));
        Start(urllike, form);
    }

    void Start(string url, WebForm form)
    {
        // Routines run only on an active object; a model on a hidden button asks when it is shown.
        if (checking || _content == 0 || !IsActiveAndEnabled) return;
        sendRequest = StartRoutine(Send(url, form));
    }

    public IEnumerator Send(string url, WebForm form)
    {
        if (checking) yield break;
        if (_content == 0) yield break;
        var address = ServerRequests.AppUrl(url);
        if (address == null) yield break;
        checking = true;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Content: {0}", _content));
        SetInteractable(false);
        string? reply = null;
        yield return ServerRequests.Send(address, form, new RequestOptions { LogAs = url }, r => reply = r.Text);
        SetInteractable(true);
        checking = false;
        if (reply == null)
        {
            // A tap that did not reach the server changes nothing on screen: say so, the heart can be tapped again.
            if (url == urllike) ErrorManager.Instance?.Message(LoginController.Unreachable, false);
            yield break;
        }
        string decoded;
        try { decoded = Encryption.Base64Decode(reply); }
        catch (FormatException e)
        {
            Log.Error($"{nameof(LikeModel)} : {nameof(Send)}: the like reply is not Base64: {e.Message}");
            yield break;
        }
        ResponseCheck(decoded);
    }

    public void ResponseCheck(string like)
    {
        Log.Debug("Like trovato: " + like);
        if (string.IsNullOrEmpty(like)) return;
        _like = like;
        if (!int.TryParse(like, NumberStyles.Integer, CultureInfo.InvariantCulture, out var state))
        {
            Log.Error($"{nameof(LikeModel)} : {nameof(ResponseCheck)}: the like state \"{like}\" is not a number");
            return;
        }
        var manager = LikeManager.Instance;
        manager?.Remember(this);
        var button = manager?.btnLike;
        if (manager == null || button == null) return;
        var model = this;
        // One tap, one change: the listener of the state before this reply goes, or a second tap would
        // send that old state again.
        manager.Show(state != 0, () => model.ChangeState(state != 0 ? 0 : 1));
    }

    void SetInteractable(bool on)
    {
        var button = LikeManager.Instance?.btnLike?.GetComponent<Button>();
        if (button != null) button.Interactable = on;
    }
}

/// <summary>
/// Shows the like button while a marker with a video or picture is tracked. It sits on the button's own
/// object, so hiding the button disables the current model and clears the listeners code added.
/// </summary>
public sealed class LikeManager : Manager<LikeManager>, ILikeButton
{
    public LikeButton? btnLike;
    public LikeModel? model;

    protected override bool SurvivesLoads => false;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        btnLike ??= GetComponent<LikeButton>();
        // Registered while the object is active; the button shows only from a found to the next lost.
        btnLike?.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        // A session that ends while a marker is in view leaves no lost event behind.
        if (btnLike != null && btnLike.SceneObject.ActiveSelf && ConfigurationManager.Instance?.configuration == null)
        {
            btnLike.SceneObject.SetActive(false);
            knownContent = 0;
            knownLike = null;
        }
    }

    /// <summary>
    /// How long after a hide the same content's known state is shown again without asking: a tracker that
    /// loses a print for a few frames, or a video taken into the corner, is still the same sighting.
    /// </summary>
    public const float ReshowGrace = 2f;

    // The last reply of the current sighting, and when its button was hidden (null while shown).
    int knownContent;
    string? knownLike;
    float? hiddenAt;

    internal void Remember(LikeModel replied)
    {
        if (replied != model) return;
        knownContent = replied.Content;
        knownLike = replied.Like;
    }

    public void ButtonActive(bool active, int content)
    {
        if (IsDestroyed || SceneObject.IsBeingDestroyed) return;
        bool shown = btnLike != null && btnLike.SceneObject.ActiveSelf;
        // Found again while shown for it (its own marker back from the corner, a second found): the model
        // that asked, or is asking, stays.
        if (active && shown && content != 0 && model is { IsDestroyed: false } current && current.Content == content)
        {
            if (!current.checking) ShowState(current);
            return;
        }
        bool reshow = active && content != 0 && knownContent == content && knownLike != null
            && (shown || hiddenAt is { } at && Time.Now - at <= ReshowGrace);
        if (!active)
        {
            // Hidden first: the model of a hidden button asks nothing.
            if (btnLike != null) btnLike.SceneObject.SetActive(false);
            if (shown || hiddenAt == null) hiddenAt = Time.Now;
        }
        else hiddenAt = null;
        if (!reshow && knownContent != content) { knownContent = 0; knownLike = null; }

        // Every one: a model destroyed earlier this frame is still there until its end.
        foreach (var old in SceneObject.GetComponents<LikeModel>()) SceneObject.Destroy(old);
        model = SceneObject.AddComponent<LikeModel>();
        if (reshow) model.Adopt(content, knownLike!);
        else model.Content = content;

        if (btnLike != null) btnLike.SceneObject.SetActive(active);
        if (!active || btnLike == null) return;
        if (btnLike.GetComponent<Image>() == null || btnLike.GetComponent<Button>() == null) return;
        // A new model still holds "0": the sprite says "not liked" until the server's reply corrects it.
        ShowState(model);
    }

    void ShowState(LikeModel shown)
    {
        bool liked = shown.Like == "1";
        Show(liked, () => model?.ChangeState(liked ? 0 : 1));
    }

    public bool Shows(int content) =>
        btnLike != null && btnLike.SceneObject.ActiveSelf && model is { IsDestroyed: false } m && m.Content == content;

    /// <summary>Sets the sprite and makes <paramref name="onClick"/> the one listener code has on the button.</summary>
    internal void Show(bool liked, Action onClick)
    {
        var image = btnLike?.GetComponent<Image>();
        var button = btnLike?.GetComponent<Button>();
        if (btnLike == null || image == null || button == null) return;
        image.Sprite = liked ? btnLike.on : btnLike.off;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }
}
