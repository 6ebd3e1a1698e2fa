using System.Collections;
using Assets;
using Engine;
using FirstPackage.Model;
using HotUpdate;

namespace FirstPackage;

/// <summary>
/// The three hot-update routines. The launch routine starts them one after another, once the patch flow
/// has made "MainPackage" the default package: metadata images, then the hot-update assembly, then its
/// start-up methods. Each loads one asset at a time and releases every handle it took. They catch nothing:
/// an error while loading the assembly, a start-up list that is not JSON, a listed method that needs
/// arguments, and whatever a start-up method throws each end their routine where they arise.
/// </summary>
public partial class AppLaunch
{
    private const uint HotUpdateLoadPriority = 0;

    /// <summary>Hands every metadata image that the package lists to the hot-update runtime; the result is only logged.</summary>
    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        var aotMetaAssemblyFiles = new List<string>();
        var handle = LoadHotUpdateAsset(HotUpdateContent.MetadataListLocation);
        try
        {
            yield return handle;
            if (handle.AssetObject is TextAsset list)
            {
                aotMetaAssemblyFiles.AddRange(HotUpdateContent.CutMetadataList(list.Text));
            }
        }
        finally
        {
            handle.Release();
        }

        // The images may describe more than the assemblies this build carries.
        var mode = MetadataMode.Superset;
        foreach (var aotDllName in aotMetaAssemblyFiles)
        {
            handle = LoadHotUpdateAsset(HotUpdateContent.MetadataImageFolder + aotDllName);
            try
            {
                yield return handle;
                if (handle.AssetObject is TextAsset image)
                {
                    var ret = MetadataSupplier.Supply(image.Bytes, mode);
                    Log.Info(string.Format("补充元数据:{0}. mode:{1} ret:{2}", aotDllName, mode, ret));
                }
            }
            finally
            {
                handle.Release();
            }
        }
    }

    /// <summary>Loads the hot-update assembly from the package, so that reflection and scene loading find its types.</summary>
    private IEnumerator LoadHotUpdateDLLs()
    {
        var handle = LoadHotUpdateAsset(HotUpdateContent.AssemblyLocation);
        try
        {
            yield return handle;
            if (handle.AssetObject is TextAsset image)
            {
                AssemblyLoader.LoadFromBytes(image.Bytes);
                Log.Info("加载热更程序集完成");
            }
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>Runs the start-up methods that the package lists, in list order.</summary>
    private IEnumerator ExecuteStartupMethods()
    {
        var handle = LoadHotUpdateAsset(HotUpdateContent.StartupListLocation);
        string text;
        try
        {
            yield return handle;
            if (handle.AssetObject is not TextAsset list)
            {
                yield break;
            }
            text = list.Text;
        }
        finally
        {
            handle.Release();
        }

        var collection = StartupMethodCollection.FromJson(text);
        if (collection is null)
        {
            yield break;
        }
        foreach (var info in collection.methodExecutionInfos)
        {
            info.Execute();
            Log.Info("执行初始化方法完成：" + info);
        }
    }

    private static AssetHandle LoadHotUpdateAsset(string location) => AssetManager.LoadAssetAsync<TextAsset>(location, HotUpdateLoadPriority);
}
