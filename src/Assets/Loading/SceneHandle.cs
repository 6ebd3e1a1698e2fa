using Engine;

namespace Assets;

/// <summary>The handle of one asynchronous scene load; done once the scene is in the world or the load failed.</summary>
public sealed class SceneHandle : IWaitable
{
    private readonly AssetLoadOperation _load;

    internal SceneHandle(AssetLoadOperation load) => _load = load;

    public bool IsDone => _load.IsDone;

    public OperationStatus Status => _load.Status;

    public float Progress => _load.Progress;

    public string LastError => _load.Error;

    public string Location => _load.Location;

}
