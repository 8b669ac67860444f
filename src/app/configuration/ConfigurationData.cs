namespace VellumarAR.App;

/// <summary>One configuration server of the installation's list.</summary>
public sealed class ConfigurationItem
{
    /// <summary>Host name, without scheme or port.</summary>
    public string url = "";
    public string publickey = "";
    public string secretkey = "";
}

/// <summary>One application's configuration, made from the configuration server's reply.</summary>
public sealed class ConfigurationData
{
    public string Nome = "";
    public byte[] Image = Array.Empty<byte>();
    public bool Photo = true;
    public bool Video = true;
    public bool QRCode;
    public bool Multilingua;
    public string LinguaDefault = "";
    public List<string> Lingue = new();
    public string LinguaSelected = "";
    public bool Categorie;
    public string Url = "";
    public string PublicKey = "";
    public int Applicazione;
    public string SecretKey = "";
    public string Salt = "";
    public bool Login;
    public bool Statistics;
    public bool Like;
}
