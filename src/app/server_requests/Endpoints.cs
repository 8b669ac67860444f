namespace VellumarAR.App;

/// <summary>The application server's endpoints, relative to the selected configuration's <c>Url</c>.</summary>
public static class Endpoints
{
    public const string Configuration = ":5000/api/configuration";
    public const string Categories = ":5000/api/categories";
    public const string Session = "api/session";
    public const string Login = "api/login";
    /// <summary>Revokes the session token on logging out; a server without it answers 404, which changes nothing here.</summary>
    public const string Logout = "api/logout";
    public const string Registrazione = "api/registrazione";
    public const string Check = "api/check";
    public const string Recupera = "api/recupera";
    public const string Error = "api/error";
    public const string Marker = "api/marker";
    public const string Contenuti = "api/contenuti";
    public const string Download = "api/download";
    public const string CheckLike = "api/statistics/checklike";
    public const string Like = "api/statistics/like";
    public const string Counter = "api/statistics/counter";
    public const string Timer = "api/statistics/timer";
    public const string AuditSchede = "audit/schede";
    public const string AuditStart = "audit/start";
    public const string AuditStop = "audit/stop";
}
