using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

public class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var t = new VellumarAR.Platform.Tests.TestEngine();
        Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960 });
        t.Engine.Scenes.Register(0, "o", _ => OnboardingScene.Build(new Installation()));
        t.Engine.Scenes.Load(0);
        t.Step();
        var c = Canvas.ActiveRootCanvases();
        Assert.True(c.Count == 1, "canvases " + c.Count + " objects " + string.Join(",", t.Engine.AllObjects().Select(o => o.Name + ":" + o.ActiveInHierarchy)));
    }
}
