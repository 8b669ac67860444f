using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>What differs between one app request and the next; the defaults suit most owners.</summary>
public sealed record RequestOptions
{
    /// <summary>The target the "Chiamando" line names; null names the request's address.</summary>
    public string? LogAs { get; init; }
    /// <summary>No "Chiamando" line: files the app fetches for itself rather than calls to a server.</summary>
    public bool Unlogged { get; init; }
    /// <summary>Logs "Risposta " + target once the request completes, whatever the outcome.</summary>
    public bool LogResponse { get; init; }
    /// <summary>Logs the body text of a successful reply.</summary>
    public bool LogBody { get; init; }
    public LoadingScreenUse LoadingScreen { get; init; }
    /// <summary>The body goes to this file (replaced only by a complete, successful body).</summary>
    public string? ToFile { get; init; }
    /// <summary>The body is decoded as a picture; a reply without one is a failure.</summary>
    public bool ToTexture { get; init; }
    /// <summary>On failure the error text is logged as an error and reported to the application server under this source.</summary>
    public string? ReportFailureAs { get; init; }
    /// <summary>Called with the request before it is sent (owners that keep the request in flight as a field).</summary>
    public Action<WebRequest>? OnCreated { get; init; }
}
