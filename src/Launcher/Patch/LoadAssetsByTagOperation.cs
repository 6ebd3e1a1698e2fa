using Assets;
using Engine;

namespace FirstPackage.PatchLogic;

/// <summary>
/// Loads every asset of the default package that carries one tag and collects the loaded objects.
/// The handles stay open until <see cref="ReleaseHandle"/>, so the assets stay loaded; the first
/// load that fails, in tag order, fails the whole operation.
/// </summary>
public class LoadAssetsByTagOperation<TObject> : AssetOperation where TObject : EngineObject
{
    private readonly string _tag;
    private ESteps _steps = ESteps.None;
    private List<AssetHandle> _handles = [];

    public LoadAssetsByTagOperation(string tag) => _tag = tag;

    private enum ESteps
    {
        None = 0,
        LoadAssets = 1,
        CheckResult = 2,
        Done = 3,
    }

    /// <summary>The loaded objects: absent until every load has finished, empty after a failure.</summary>
    public List<TObject>? AssetObjects { get; private set; }

    public void ReleaseHandle()
    {
        foreach (var handle in _handles)
        {
            handle.Release();
        }
        _handles.Clear();
    }

    protected override void OnStart() => _steps = ESteps.LoadAssets;

    protected override void OnUpdate()
    {
        if (_steps == ESteps.LoadAssets)
        {
            var infos = AssetManager.GetAssetInfosByTag(_tag);
            _handles = new List<AssetHandle>(infos.Length);
            foreach (var info in infos)
            {
                _handles.Add(AssetManager.LoadAssetAsync<TObject>(info, 0));
            }
            _steps = ESteps.CheckResult;
        }
        if (_steps == ESteps.CheckResult)
        {
            CheckResult();
        }
    }

    protected override void OnAbort()
    {
    }

    private void CheckResult()
    {
        // The progress counts the finished loads ahead of the first unfinished one.
        for (var i = 0; i < _handles.Count; i++)
        {
            if (!_handles[i].IsDone)
            {
                Progress = (float)i / _handles.Count;
                return;
            }
        }

        AssetObjects = new List<TObject>(_handles.Count);
        foreach (var handle in _handles)
        {
            if (handle.Status != OperationStatus.Succeed)
            {
                Log.Error(handle.LastError);
                AssetObjects.Clear();
                SetFinish(false, handle.LastError);
                return;
            }
            if (handle.AssetObject is not TObject asset || !EngineObject.IsAlive(asset))
            {
                // A succeeded handle without an object has no name to report: its location says which asset it was.
                var error = "资源类型转换失败：" + (handle.AssetObject?.Name ?? handle.Location);
                Log.Error(error);
                AssetObjects.Clear();
                SetFinish(false, error);
                return;
            }
            AssetObjects.Add(asset);
        }
        SetFinish(true, "");
    }

    private void SetFinish(bool succeed, string error)
    {
        Error = error;
        Status = succeed ? OperationStatus.Succeed : OperationStatus.Failed;
        _steps = ESteps.Done;
    }
}
