using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Everything the app needs before its first frame: folders, stored settings, HTTP defaults and the
/// scenes in the build. Hosts call <see cref="Configure"/> once, then <see cref="Start"/> with their engine.
/// </summary>
public static class AppBootstrap
{
    public static Installation Installation { get; private set; } = new();
    public static AppLaunchOptions Options { get; private set; } = new();

    /// <summary>Builders of debug scenes by name (the desktop adds its widget gallery here).</summary>
    public static readonly Dictionary<string, Action<Scene>> DebugScenes = new(StringComparer.OrdinalIgnoreCase);

    public static void Configure(AppLaunchOptions options)
    {
        Options = options;
        if (!string.IsNullOrEmpty(options.DataDir)) AppFolders.UseRoot(options.DataDir);
        var installPath = options.Installation ?? Path.Combine(AppContext.BaseDirectory, "installation.json");
        Installation = Installation.Load(installPath);
        WebRequest.Defaults.ConnectTimeoutSeconds = Installation.ConnectTimeoutSeconds;
        WebRequest.Defaults.StallTimeoutSeconds = Installation.StallTimeoutSeconds;
        ApplyTransferBounds(Installation);
        StoredSettings.Current = StoredSettings.Open(AppFolders.PersistentDataPath);
    }

    /// <summary>The installation's HTTP bounds onto every new request; values out of reason keep the defaults.</summary>
    public static void ApplyTransferBounds(Installation installation)
    {
        var d = WebRequest.Defaults;
        if (installation.MaxReplyMegabytes > 0) d.MaxMemoryBytes = (long)(installation.MaxReplyMegabytes * (1 << 20));
        if (installation.MaxFileMegabytes > 0) d.MaxFileBytes = (long)(installation.MaxFileMegabytes * (1 << 20));
        if (installation.TransferDeadlineSeconds > 0) d.Deadline = TimeSpan.FromSeconds(installation.TransferDeadlineSeconds);
        if (installation.MinimumBytesPerSecond >= 0) d.MinimumBytesPerSecond = installation.MinimumBytesPerSecond;
    }

    /// <summary>Registers the scenes and loads the first one (the onboarding, or a debug scene).</summary>
    public static void Start(Engine engine)
    {
        engine.TargetFrameRate = Installation.TargetFrameRate;
        engine.FrameStarting += () => UrlOpener.BeginFrame(engine.FrameCount);
        engine.Scenes.Register((int)SceneIndexes.ONBOARDING, "OnBoarding", s => OnboardingScene.Build(Installation));
        engine.Scenes.RegisterStaged((int)SceneIndexes.MANAGER, "Manager", s => ManagerScene.Steps(Installation));
        ManagerScene.RegisterExtras(engine);
        int next = 100;
        foreach (var (name, build) in DebugScenes) engine.Scenes.Register(next++, name, build);

        if (!string.IsNullOrEmpty(Options.Scene))
        {
            if (!DebugScenes.ContainsKey(Options.Scene))
            {
                Log.Error($"Unknown scene '{Options.Scene}'; known: {string.Join(", ", DebugScenes.Keys)}");
                engine.Scenes.Load((int)SceneIndexes.ONBOARDING);
                return;
            }
            int index = 100 + DebugScenes.Keys.ToList().FindIndex(k => string.Equals(k, Options.Scene, StringComparison.OrdinalIgnoreCase));
            engine.Scenes.Load(index);
            return;
        }
        engine.Scenes.Load((int)SceneIndexes.ONBOARDING);
    }
}
