namespace VellumarAR.App;

/// <summary>Reply of "api/login" and "api/session".</summary>
public class LoginViewModel
{
    /// <summary>Base64 of the user's e-mail (UTF-8).</summary>
    public string Email = "";
    public bool IsValid;
    public string Error = "";
    public string Token = "";
    public string IsPersistent = "";
}

/// <summary>Reply of "api/check" and "api/registrazione".</summary>
public class CheckViewModel
{
    public bool IsValid;
    /// <summary>Message to show; for a created account, the confirmation text.</summary>
    public string Error = "";
}

/// <summary>Reply of the "api/recupera" GET.</summary>
public class RecuperaViewModel
{
    public string Message = "";
    public bool IsValid;
}
