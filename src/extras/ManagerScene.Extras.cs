using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    /// <summary>The fish game and the marker generator in the radial menu; always offered, whatever the switches.</summary>
    static void ExtrasButtons(Transform roll)
    {
        var fish = FeatureButton(roll, "Pesci", "Pesci", ExtrasIcons.Fish, Color.FromHex("#0EA5C6"));
        fish.OnClick.AddPersistentListener(() => ExtrasOverlay.Open(SceneIndexes.FLOCK));
        var marker = FeatureButton(roll, "Marker", "Marker", ExtrasIcons.Dots, Color.FromHex("#DB2777"));
        marker.OnClick.AddPersistentListener(() => ExtrasOverlay.Open(SceneIndexes.MARKER_CREATOR));
    }

    /// <summary>The extras scenes by build number, and as debug scenes (<c>--scene flock</c>, <c>--scene marker</c>).</summary>
    public static void RegisterExtras(Engine engine)
    {
        engine.Scenes.Register((int)SceneIndexes.FLOCK, "Flock", _ => FlockScene.Build((int)SceneIndexes.FLOCK));
        engine.Scenes.Register((int)SceneIndexes.MARKER_CREATOR, "MarkerCreator", _ => MarkerCreatorScene.Build((int)SceneIndexes.MARKER_CREATOR));
        AppBootstrap.DebugScenes["flock"] = _ => FlockScene.Build((int)SceneIndexes.FLOCK);
        AppBootstrap.DebugScenes["marker"] = _ => MarkerCreatorScene.Build((int)SceneIndexes.MARKER_CREATOR);
    }
}
