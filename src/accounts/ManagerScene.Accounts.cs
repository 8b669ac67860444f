/*
 * Builds the account part of the scene in code: the login, registration and recovery panels, the
 * round account button and the logout question. BuildAccounts creates the controls first, then
 * hands them to LoginController, RegistrazioneManager and RecuperoManager, and connects clicks,
 * Enter and end-of-edit events to those components. The panels start hidden and are shown by the
 * components and click handlers. The remaining methods are helpers that give the form controls a
 * shared width and look.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    /// <summary>The login, registration and recovery panels, and the account button of the session.</summary>
    static void BuildAccounts(Transform root)
    {
        // Parent of the account button and the three panels. LoginController sits here and looks
        // up "LoginButton" from its own transform, so the button must keep that name and this
        // parent.
        var login = DefaultControls.CreateUiObject("Login", root);
        login.Rect().Stretch();

        // Shown while the login panel is closed; the controller hides it while a request runs.
        var account = RoundButton(login.Transform, "LoginButton", Icons.User, OverlayButton);
        account.Rect().Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(64, 64), new Vector2(1, 1));
        // LoginController.EnableButton shows it, in an Update after a request has ended, provided
        // the login panel is closed by then.
        account.SceneObject.SetActive(false);

        // Login panel.
        var loginPanel = DefaultControls.CreatePanel(login.Transform, "LoginPanel", UiTheme.Background, 0);
        // Has to come before LoginHeading is added, whose setup looks up "Header/Subtitle".
        // Without that text LoginHeading does nothing and the fixed subtitle stays.
        Header(loginPanel.Transform, "Accedi", "Entra con il tuo account", back: true);
        // The subtitle names the application the account is for.
        loginPanel.AddComponent<LoginHeading>(h => h.Subtitle = loginPanel.Transform.Find("Header/Subtitle")?.SceneObject.GetComponent<Text>());
        var loginBack = BackButton(loginPanel.Transform, "LoginBack", HeaderButton);
        var form = Column(loginPanel.Transform, "Form", 200);
        // Whatever is typed here is sent as the form's "email" field; Login only requires that it
        // is not empty.
        var email = Field(form, "Email", "Email o nome utente", ContentType.EmailAddress);
        var password = Field(form, "Password", "Password", ContentType.Password);
        // Starts off, so a session is written to the stored settings only when the user asks for
        // it.
        var persistent = DefaultControls.CreateToggle(form, "Persistent", "Resta connesso", false);
        persistent.Rect().SizeDelta = new Vector2(FormWidth, 44);
        // Not to be confused with the round button: this one, named "Accedi", becomes the
        // controller's LoginButton field and is disabled during a request, while the object named
        // "LoginButton" is the account button, shown and hidden by name.
        var loginButton = FormButton(form, "Accedi", "Accedi", 56);
        var message = FormMessage(form, 48);
        var toRegister = FormButton(form, "Registrati", "Crea un account", 52, UiTheme.Surface, UiTheme.Primary);
        var toRecover = FormButton(form, "PasswordDimenticata", "Password dimenticata?", 44, Color.Clear, UiTheme.MutedText);
        loginPanel.SetActive(false);

        // Registration panel.
        var regPanel = DefaultControls.CreatePanel(login.Transform, "RegistrazionePanel", UiTheme.Background, 0);
        Header(regPanel.Transform, "Registrati", "Crea il tuo account", back: true);
        var regBack = BackButton(regPanel.Transform, "Indietro", HeaderButton);
        // Eight fields of 54, a button of 56 and a message of 48 need 536 units before any gaps,
        // so this form scrolls instead of using Column.
        var scroll = DefaultControls.CreateScrollView(regPanel.Transform, "RegistrazioneScroll", 12);
        var srt = scroll.Rect();
        srt.AnchorMin = new Vector2(0, 0); srt.AnchorMax = new Vector2(1, 1);
        // Measured from the stretched anchors: 24 free at the sides and bottom, 180 at the top for
        // the header. In a panel 800 high the list gets 596.
        srt.OffsetMin = new Vector2(24, 24); srt.OffsetMax = new Vector2(-24, -180);
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        var content = scroll.Content!.Transform;
        var rUser = Field(content, "Username", "Nome utente");
        var rPass = Field(content, "Password", "Password", ContentType.Password);
        var rMatch = Field(content, "Match", "Ripeti la password", ContentType.Password);
        var rCognome = Field(content, "Cognome", "Cognome");
        var rNome = Field(content, "Nome", "Nome");
        var rCitta = Field(content, "Citta", "Città");
        var rEmail = Field(content, "Email", "Email", ContentType.EmailAddress);
        var rTel = Field(content, "Telefono", "Telefono");
        var regButton = FormButton(content, "Registrazione", "Registrati", 56);
        var regMessage = FormMessage(content, 48);
        regPanel.SetActive(false);

        // Recovery panel.
        var recPanel = DefaultControls.CreatePanel(login.Transform, "RecuperaPanel", UiTheme.Background, 0);
        Header(recPanel.Transform, "Recupera", "Recupera la password", back: true);
        var recBack = BackButton(recPanel.Transform, "Indietro", HeaderButton);
        var recForm = Column(recPanel.Transform, "Form", 200);
        var recEmail = Field(recForm, "Email", "Email", ContentType.EmailAddress);
        var recButton = FormButton(recForm, "Invia", "Invia", 56);
        var recMessage = FormMessage(recForm, 96);
        recPanel.SetActive(false);

        // Placed on the parent, which stays active when a panel closes: its Update must still run
        // to show the account button once the login panel is gone.
        var controller = login.AddComponent<LoginController>(c =>
        {
            c.Email = email;
            c.Password = password;
            c.Persistent = persistent;
            c.Message = message;
            c.LoginPanel = loginPanel;
            c.RegistrazionePanel = regPanel;
            c.RecuperaPanel = recPanel;
            c.LoginButton = loginButton;
        });
        loginButton.OnClick.AddPersistentListener(controller.Login);
        // Back to the applications without logging in.
        loginBack.OnClick.AddPersistentListener(() =>
        {
            loginPanel.SetActive(false);
            ConfigurationManager.Instance?.PrincipalMain();
        });
        // Enter goes from field to field and from the last does what the button does (nothing while it is disabled).
        loginPanel.AddComponent<FormKeys>(k => { k.Fields = new[] { email, password }; k.Submit = loginButton; });
        // Both handlers clear the login message and hide the login panel before showing their own,
        // so the panels replace each other.
        toRegister.OnClick.AddPersistentListener(controller.Registrazione);
        toRecover.OnClick.AddPersistentListener(controller.Recupera);
        // The account button asks before it logs a logged-in user out (the panel comes back), or opens the panel.
        var confirm = BuildLogoutConfirm(root, controller);
        account.OnClick.AddPersistentListener(() =>
        {
            // Read through the controller at each click, because DeleteSession replaces the person
            // object; a copy taken here would keep the old login state.
            if (controller.person.IsLogged) confirm.SetActive(true);
            else controller.OnOpenLogin();
        });

        var registration = regPanel.AddComponent<RegistrazioneManager>(r =>
        {
            r.Username = rUser; r.Password = rPass; r.Match = rMatch; r.Cognome = rCognome; r.Nome = rNome;
            r.Citta = rCitta; r.Email = rEmail; r.Telefono = rTel;
            r.LoginPanel = loginPanel; r.RegistrazionePanel = regPanel;
            r.Message = regMessage; r.RegistrazioneButton = regButton;
        });
        regButton.OnClick.AddPersistentListener(registration.Registrazione);
        // The array order is the order Enter follows, so it repeats the order of creation above. A
        // new field has to be added in both places.
        regPanel.AddComponent<FormKeys>(k => { k.Fields = new[] { rUser, rPass, rMatch, rCognome, rNome, rCitta, rEmail, rTel }; k.Submit = regButton; });
        regBack.OnClick.AddPersistentListener(registration.ClosePanel);
        // The checks run as soon as the field is left, before the form is sent. The event's text
        // is dropped, as the manager already holds the fields.
        rUser.OnEndEdit.AddPersistentListener(_ => registration.CheckUsername());
        rEmail.OnEndEdit.AddPersistentListener(_ => registration.CheckEmail());

        var recovery = recPanel.AddComponent<RecuperoManager>(r =>
        {
            r.Email = recEmail; r.LoginPanel = loginPanel; r.RecuperaPanel = recPanel;
            r.Message = recMessage; r.RecuperaButton = recButton;
        });
        recButton.OnClick.AddPersistentListener(recovery.RecuperaPassword);
        // With a single field, Enter goes straight to the button.
        recPanel.AddComponent<FormKeys>(k => { k.Fields = new[] { recEmail }; k.Submit = recButton; });
        recBack.OnClick.AddPersistentListener(recovery.Close);
    }

    // The account forms' column: fields, buttons and messages share its width.
    const float FormWidth = 460;

    /// <summary>
    /// Hangs from the parent's top centre. With the pivot on the upper edge and y pointing up, a
    /// top of 200 becomes y = -200.
    /// </summary>
    static Transform Column(Transform parent, string name, float top)
    {
        var o = DefaultControls.CreateUiObject(name, parent);
        var rt = o.Rect();
        rt.AnchorMin = new Vector2(0.5f, 1); rt.AnchorMax = new Vector2(0.5f, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(FormWidth, 640);
        rt.AnchoredPosition = new Vector2(0, -top);
        o.AddComponent<VerticalLayoutGroup>(g =>
        {
            // Control and expansion are off so that each child keeps the size its helper gave it.
            // The login form's seven rows take 352, plus six gaps of 14: 436 of the 640 available.
            g.Spacing = 14;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.ChildControlWidth = false; g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
        });
        return o.Transform;
    }

    static InputField Field(Transform parent, string name, string placeholder, ContentType type = ContentType.Standard)
    {
        var f = DefaultControls.CreateInputField(parent, name, placeholder, type);
        f.Rect().SizeDelta = new Vector2(FormWidth, 54);
        return f;
    }

    public const string LogoutQuestion = "Vuoi uscire dal tuo account?";
    public const string LoggedOut = "Sei uscito dal tuo account.";

    /// <summary>
    /// Returns the question hidden; the caller shows it, and either answer hides it again, so one
    /// instance serves every logout.
    /// </summary>
    static SceneObject BuildLogoutConfirm(Transform root, LoginController controller)
    {
        var panel = DefaultControls.CreatePanel(root, "LogoutConfirm", new Color(0.05f, 0.07f, 0.12f, 0.62f), 0);
        var card = DefaultControls.CreatePanel(panel.Transform, "Card", UiTheme.Surface);
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 200));
        var question = DefaultControls.CreateText(card.Transform, "Question", LogoutQuestion, 22, UiTheme.Text, TextAnchor.MiddleCenter);
        question.Wrap = true;
        question.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(380, 70), new Vector2(0.5f, 1));
        var yes = DefaultControls.CreateButton(card.Transform, "Esci", "Esci", UiTheme.Danger, Color.White);
        // Anchor and pivot share the corner, so the offset is the margin inside the card. Two
        // buttons of 170 and two margins of 24 leave 32 between them on a width of 420.
        yes.Rect().Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(170, 52), new Vector2(1, 0));
        var no = DefaultControls.CreateButton(card.Transform, "Annulla", "Annulla", UiTheme.Surface, UiTheme.Primary);
        no.Rect().Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(170, 52), new Vector2(0, 0));
        // The question closes first, because Logout may open the login panel. Logout doesn't wait
        // for the server, so the message confirms only that the session is forgotten here.
        yes.OnClick.AddPersistentListener(() =>
        {
            panel.SetActive(false);
            controller.Logout();
            ErrorManager.Instance?.Message(LoggedOut, false);
        });
        no.OnClick.AddPersistentListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Colours left null are passed on as null, which leaves the look to CreateButton.
    /// </summary>
    static Button FormButton(Transform parent, string name, string label, float height, Color? color = null, Color? textColor = null)
    {
        var b = DefaultControls.CreateButton(parent, name, label, color, textColor);
        b.Rect().SizeDelta = new Vector2(FormWidth, height);
        return b;
    }

    /// <summary>The form's message line: red, centred, wrapped over <paramref name="height"/>.</summary>
    static Text FormMessage(Transform parent, float height)
    {
        // Starts empty but keeps its full height, so a message that appears later doesn't move the
        // controls below it.
        var t = DefaultControls.CreateText(parent, "Message", "", 18, UiTheme.Danger, TextAnchor.MiddleCenter);
        t.Rect().SizeDelta = new Vector2(FormWidth, height);
        t.Wrap = true;
        return t;
    }
}
