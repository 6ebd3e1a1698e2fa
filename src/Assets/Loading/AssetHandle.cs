using Engine;

namespace Assets;

/// <summary>
/// The handle of one asynchronous asset load. It completes also when nothing is found at the
/// location (then failed, with the reason in <see cref="LastError"/>). Release it when the asset is
/// no longer needed: that lets its bundle close.
/// </summary>
public sealed class AssetHandle : IWaitable
{
    private readonly AssetLoadOperation _load;

    internal AssetHandle(AssetLoadOperation load) => _load = load;

    public bool IsDone => _load.IsDone;

    public OperationStatus Status => _load.Status;

    public float Progress => _load.Progress;

    /// <summary>The loaded asset (a <see cref="TextAsset"/>); null until loaded, after a failure and after release.</summary>
    public EngineObject? AssetObject => IsValid ? _load.Asset : null;

    public string LastError => _load.Error;

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    public string Location => _load.Location;


    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        if (!_load.IsDone)
        {
            _load.Abort();
        }

        _load.Release();
    }
}
