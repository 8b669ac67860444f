namespace VellumarAR.App;

/// <summary>An error report for "api/error"; written as JSON with the keys in this order.</summary>
public class ErrorMessage
{
    /// <summary>Type name + " : " + operation name.</summary>
    public string Source = "";
    public string Message = "";
    public string Stacktrace = "";
}
