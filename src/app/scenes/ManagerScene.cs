using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The manager scene: the long-lived managers, the AR camera and all menus.</summary>
public static partial class ManagerScene
{
    public static void Build(Installation installation)
    {
        DefaultControls.CreateEventSystem();
        var managers = new SceneObject("Managers");
        managers.AddComponent<ErrorManager>();
        managers.AddComponent<ConfigurationManager>(c =>
        {
            c.link = installation.ConfigurationServers.ToList();
            c.Folder = installation.Folder;
        });
        managers.AddComponent<LoginController>();
        managers.AddComponent<LoadMarkerManager>();
        managers.AddComponent<DownloadManager>();
        var ar = new SceneObject("ArSessionManager");
        ar.AddComponent<ArSessionManager>();
        ar.AddComponent<ArSession>();
        new SceneObject("ARCamera");
    }
}
