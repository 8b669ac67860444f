using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The content catalogue as the marker catalogue starts and resets it.</summary>
public interface IContentCatalogue
{
    void GetContents();
    SceneObject? Menu { get; }
}

/// <summary>A register of target contents (videos, links) emptied when the marker catalogue resets.</summary>
public interface ITargetRegister
{
    void ClearRegister();
}
