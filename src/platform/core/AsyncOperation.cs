namespace VellumarAR.Platform;

/// <summary>Something that finishes later and can be polled each frame: scene loads, HTTP requests.</summary>
public interface IAsyncOperation
{
    /// <summary>0..1.</summary>
    float Progress { get; }
    bool IsDone { get; }
}
