namespace VellumarAR.App;

/// <summary>Which credential fields a request carries after "key" and "secretkey".</summary>
[Flags]
public enum CredentialFields
{
    None = 0,
    Applicazione = 1,
    Piattaforma = 2,
    Categoria = 4,
    Email = 8,
    /// <summary>Most endpoints: key, secretkey, applicazione.</summary>
    Default = Applicazione,
}
