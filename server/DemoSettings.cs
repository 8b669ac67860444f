namespace VellumarAR.Server;

/// <summary>The "DemoServer" section of the settings. Keys and passwords live only here, never in code.</summary>
public sealed class DemoSettings
{
    public string Urls { get; set; } = "http://127.0.0.1:5000";
    public int Seed { get; set; } = 1;
    /// <summary>Address put into the configurations and media links; empty = the bound address.</summary>
    public string PublicUrl { get; set; } = "";
    public KeyPair ConfigurationServer { get; set; } = new();
    /// <summary>Application number → its keys. An application without keys is not served.</summary>
    public Dictionary<string, KeyPair> Applications { get; set; } = new();
    public AdminAccount Admin { get; set; } = new();
    public DemoUserSettings DemoUser { get; set; } = new();

    public KeyPair? KeysOf(int applicazione) =>
        Applications.TryGetValue(applicazione.ToString(System.Globalization.CultureInfo.InvariantCulture), out var k)
        && k.PublicKey.Length > 0 && k.SecretKey.Length > 0 ? k : null;
}

public sealed class KeyPair
{
    public string PublicKey { get; set; } = "";
    public string SecretKey { get; set; } = "";
}

public sealed class AdminAccount
{
    public string User { get; set; } = "admin";
    public string Password { get; set; } = "";
}

public sealed class DemoUserSettings
{
    public string Username { get; set; } = "";
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
    public string Nome { get; set; } = "";
    public string Cognome { get; set; } = "";
}
