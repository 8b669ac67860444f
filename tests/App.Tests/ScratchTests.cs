using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

public class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        AppFolders.UseRoot("/tmp/demo/scratch");
        using var t = new VellumarAR.Platform.Tests.TestEngine();
        Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960 });
        t.Engine.Scenes.Register(0, "o", _ => OnboardingScene.Build(new Installation()));
        t.Engine.Scenes.Load(0);
        t.Step();
        var img = SceneObject.Find("ImagePanel")!.GetComponent<Image>()!;
        Assert.Fail($"size {img.RectTransform.Size} sprite {img.Sprite?.Texture.Width} color {img.DrawColor} streaming {AppFolders.StreamingAssetsPath} lines {string.Join("|", t.Lines)}");
    }
}
