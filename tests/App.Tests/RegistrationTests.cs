using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

public class RegistrationTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public RegistrationTests(DemoServerFixture server) => this.server = server;

    (AppHarness app, RegistrazioneManager reg) Open()
    {
        var app = new AppHarness(new[] { server.ConfigurationServer });
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(c => c.Login), null);
        app.T.Step();
        LoginController.Instance!.Registrazione();
        app.T.Step();
        return (app, SceneObject.FindObjectOfType<RegistrazioneManager>()!);
    }

    static void Fill(RegistrazioneManager r, string user, string email, string password, string match)
    {
        r.Username!.Text = user; r.Password!.Text = password; r.Match!.Text = match;
        r.Cognome!.Text = "Rossi"; r.Nome!.Text = "Anna"; r.Citta!.Text = "Città di Castello";
        r.Email!.Text = email; r.Telefono!.Text = "0123";
    }

    static bool IsRed(InputField f) => f.Colors.NormalColor == RegistrazioneManager.Red;

    [Fact]
    public void ARedMarkShowsUnderThePointerAndGoesOnceTheFieldIsFilled()
    {
        var (app, reg) = Open();
        using var _ = app;
        reg.Registrazione();
        var field = reg.Cognome!;
        Assert.True(IsRed(field));
        Assert.Equal(RegistrazioneManager.Red, field.Colors.HighlightedColor); // hover keeps the mark
        field.Text = "Rossi";
        Assert.False(IsRed(field));
        Assert.NotEqual(RegistrazioneManager.Red, field.Colors.HighlightedColor);
        Assert.True(IsRed(reg.Nome!)); // the others stay marked until filled
    }

    [Fact]
    public void MissingFieldsAndAnEmptyRepeatAreMarkedRedAndNothingIsSent()
    {
        var (app, reg) = Open();
        using var _ = app;
        reg.Registrazione();
        Assert.Equal("Uno o più campi sono vuoti", reg.Message!.Content);
        Assert.True(IsRed(reg.Username!));
        Assert.False(IsRed(reg.Match!)); // not part of that test

        Fill(reg, "anna", "anna@example.com", "segreto1", "");
        reg.Registrazione();
        Assert.Equal("Le password non coincidono", reg.Message.Content);
        Assert.True(IsRed(reg.Match!));
        Assert.Equal(0, app.Count("api/registrazione..."));
    }

    [Fact]
    public void LeavingTheFieldsChecksTrimmedValuesOneRequestEachAndTakenOnesTurnRed()
    {
        var (app, reg) = Open();
        using var _ = app;
        reg.Username!.Text = server.Server.Settings.DemoUser.Username;
        reg.CheckUsername();
        reg.Email!.Text = "   libero-" + Guid.NewGuid().ToString("N")[..6] + "@example.com  ";
        reg.CheckEmail();
        Assert.Equal(reg.Email.Text.Trim(), reg.Email.Text);
        Assert.Equal(2, app.Count("Chiamando: api/check..."));
        app.RunUntil(() => IsRed(reg.Username), what: "the taken user name");
        app.T.Steps(30);
        Assert.False(IsRed(reg.Email));
        Assert.NotEmpty(reg.Message!.Content);
    }

    [Fact]
    public void ASuccessfulRegistrationShowsGreenAndReturnsToTheLoginPanelAfterThreeSeconds()
    {
        var (app, reg) = Open();
        using var _ = app;
        var id = Guid.NewGuid().ToString("N")[..8];
        Fill(reg, "utente" + id, $"u{id}@example.com", "segreto1", "segreto1");
        reg.Registrazione();
        Assert.False(reg.RegistrazioneButton!.Interactable);
        app.RunUntil(() => reg.Message!.Color == RegistrazioneManager.Green, what: "the confirmation");
        Assert.True(reg.RegistrazionePanel!.ActiveSelf);
        app.T.Step(2.9);
        Assert.True(reg.RegistrazionePanel.ActiveSelf);
        app.T.Step(0.2);
        Assert.False(reg.RegistrazionePanel.ActiveSelf);
        Assert.True(reg.LoginPanel!.ActiveSelf);
        Assert.All(new[] { reg.Username!, reg.Password!, reg.Match!, reg.Cognome!, reg.Nome!, reg.Citta!, reg.Email!, reg.Telefono! }, f => Assert.Equal("", f.Text));
    }
}
