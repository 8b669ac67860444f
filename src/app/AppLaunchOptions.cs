namespace VellumarAR.App;

/// <summary>What the app takes from its host's command line; the host owns the rest of it.</summary>
/// <param name="Installation">The installation settings file; null means installation.json beside the program.</param>
/// <param name="DataDir">Keeps all data, cache and settings under this folder; null uses the user's folders.</param>
/// <param name="Scene">A debug scene to start instead of the onboarding.</param>
public sealed record AppLaunchOptions(string? Installation = null, string? DataDir = null, string? Scene = null);
