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
    /// <summary>Where media links point (a static host or CDN holding the media folder); empty = this server's /media/.</summary>
    public string MediaUrl { get; set; } = "";
    /// <summary>
    /// Load balancers or proxies whose X-Forwarded-For is believed, so throttles count the visitor's address and
    /// not the balancer's. Empty: the connection's own address counts.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];
    public AdminAccount Admin { get; set; } = new();
    public DemoUserSettings DemoUser { get; set; } = new();
    public LimitSettings Limits { get; set; } = new();
    public SessionSettings Sessions { get; set; } = new();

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

/// <summary>
/// Throttles, per client address and per account. Each bucket holds Burst requests and refills PerMinute; a
/// request finding it empty is answered 429 with Retry-After. Enabled = false turns every bucket off (tests
/// and benchmarks that log in thousands of times); the item cap and the hashing queue stay.
/// </summary>
public sealed class LimitSettings
{
    public bool Enabled { get; set; } = true;
    /// <summary>Login, registration and recovery together, per client address.</summary>
    public Bucket AccountsPerAddress { get; set; } = new() { Burst = 120, PerMinute = 120 };
    /// <summary>The admin page, per client address.</summary>
    public Bucket AdminPerAddress { get; set; } = new() { Burst = 60, PerMinute = 60 };
    /// <summary>Refused logins of one account (a right password costs nothing).</summary>
    public Bucket FailedLoginsPerAccount { get; set; } = new() { Burst = 10, PerMinute = 5 };
    /// <summary>Refused admin passwords per admin user name.</summary>
    public Bucket FailedAdminPerAccount { get; set; } = new() { Burst = 10, PerMinute = 5 };
    /// <summary>Registrations naming one e-mail.</summary>
    public Bucket RegistrationsPerAccount { get; set; } = new() { Burst = 10, PerMinute = 10 };
    /// <summary>Recovery requests for one e-mail.</summary>
    public Bucket RecoveriesPerAccount { get; set; } = new() { Burst = 5, PerMinute = 2 };
    /// <summary>Timer posts per client address.</summary>
    public Bucket TimersPerAddress { get; set; } = new() { Burst = 120, PerMinute = 600 };
    /// <summary>Items one timer post may carry.</summary>
    public int TimerItemsPerPost { get; set; } = 200;
    /// <summary>Password hashes computed at once; 0 = half the processors. The rest wait in a queue of HashQueue.</summary>
    public int HashConcurrency { get; set; }
    public int HashQueue { get; set; } = 500;
}

public sealed class Bucket
{
    public int Burst { get; set; }
    public int PerMinute { get; set; }
}

public sealed class SessionSettings
{
    /// <summary>A stay-logged-in token lives this long after its last use …</summary>
    public double SlidingDays { get; set; } = 30;
    /// <summary>… and never longer than this after the login.</summary>
    public double AbsoluteDays { get; set; } = 90;
    /// <summary>A token without stay-logged-in.</summary>
    public double ShortHours { get; set; } = 12;
}
