namespace VellumarAR.App;

/// <summary>Build numbers of the app's scenes.</summary>
public enum SceneIndexes
{
    ONBOARDING = 0,
    MANAGER = 1,
    QRCODE = 2,
    FLOCK = 3,
    MARKER_CREATOR = 4,
}
