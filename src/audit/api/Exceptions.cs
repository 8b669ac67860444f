namespace KestrovaLib;

/// <summary>A form request could not be sent, or ran past its time-out.</summary>
public class KestrovaNetworkException : Exception
{
    public KestrovaNetworkException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The audit service answered a form request with a status outside 200–299.</summary>
public class KestrovaAPIException : Exception
{
    public KestrovaAPIException(string message) : base(message) { }
}

/// <summary>Per-request override of the stored address and keys; taken as a whole, never field by field.</summary>
public class ConfigurationData
{
    public string Url = "";
    public string PublicKey = "";
    public string SecretKey = "";
}
