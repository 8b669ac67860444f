namespace VellumarAR.App;

/// <summary>How the loading screen follows a request.</summary>
public enum LoadingScreenUse
{
    None,
    /// <summary>Counted by the loading screen, which shows the transfer's progress.</summary>
    Progress,
    /// <summary>The loading screen is shown while the request runs and hidden at its end, without counting it.</summary>
    ShownWhileWaiting,
}
