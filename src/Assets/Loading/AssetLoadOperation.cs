using Assets.Format;
using Engine;

namespace Assets;

/// <summary>
/// One load of one asset location: waits for a load slot, reads the asset's bytes from its bundle
/// in the background, then makes the asset on the main thread (a text asset, or a loaded scene).
/// Its bundle stays open until the load is released. A load that fails says so in one error line,
/// whoever waits for it: a caller that only checks the handle must not leave the failure unseen.
/// </summary>
internal sealed class AssetLoadOperation : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly AssetInfo _info;
    private readonly uint _priority;
    private readonly Func<string, byte[], EngineObject?> _make;
    private readonly string? _refusal;
    private PackageManifest? _manifest;
    private BundleLease? _lease;
    private Task<byte[]>? _read;
    private bool _holdsSlot;

    /// <param name="make">Turns the bytes into the asset on the main thread; a <see cref="Engine.Scenes.SceneLoadException"/> fails the load.</param>
    public AssetLoadOperation(AssetPackage package, AssetInfo info, uint priority, Func<string, byte[], EngineObject?> make, string? refusal)
    {
        _package = package;
        _info = info;
        _priority = priority;
        _make = make;
        _refusal = refusal;
    }

    public string Location => _info.Location;

    public EngineObject? Asset { get; private set; }

    protected override void OnStart()
    {
        if (_refusal is not null)
        {
            FailLoad(_refusal);
            return;
        }
        if (!_info.IsValid)
        {
            FailLoad(_info.Error);
            return;
        }
        _manifest = _package.ActiveManifest;
        if (_manifest?.FindAsset(_info.Location) is null)
        {
            FailLoad($"it is not in the active manifest of {_package.PackageName}");
            return;
        }
        _package.Loads.Enqueue(this, _priority);
    }

    /// <summary>Called by the load queue when a slot is free.</summary>
    internal void BeginRead()
    {
        _holdsSlot = true;
        var bundle = _manifest!.FindBundle(_info.BundleName!)!;
        _lease = _package.Bundles.Acquire(_manifest, bundle);
        var opening = _lease.Opening;
        var location = _info.Location;
        _read = Task.Run(async () => (await opening.ConfigureAwait(false)).Read(location));
    }

    protected override void OnUpdate()
    {
        if (_read is not { IsCompleted: true } read)
        {
            return;
        }

        FreeSlot();
        if (!read.IsCompletedSuccessfully)
        {
            Release();
            FailLoad((read.Exception?.InnerException ?? read.Exception)?.Message ?? "the read was cancelled");
            return;
        }
        try
        {
            Asset = _make(_info.Location, read.Result);
        }
        catch (Engine.Scenes.SceneLoadException e)
        {
            Release();
            FailLoad(e.Message);
            return;
        }
        Succeed();
    }

    protected override void OnAbort()
    {
        FreeSlot();
        Release();
    }

    /// <summary>Drops this load's reference to its bundle.</summary>
    internal void Release()
    {
        _lease?.Release();
        _lease = null;
    }

    private void FailLoad(string reason)
    {
        var error = $"cannot load {_info.Location} from {_package.PackageName}: {reason}";
        Log.Error(error);
        Fail(error);
    }

    private void FreeSlot()
    {
        if (!_holdsSlot)
        {
            return;
        }

        _holdsSlot = false;
        _package.Loads.SlotFreed();
    }
}
