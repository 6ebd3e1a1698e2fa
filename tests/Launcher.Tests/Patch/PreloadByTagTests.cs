using Assets;
using Engine;
using FirstPackage.PatchLogic;

namespace Launcher.Tests.Patch;

/// <summary>The preload of every asset of a tag from the default package.</summary>
[Collection("World")]
public sealed class PreloadByTagTests : PatchFlowTest
{
    [Fact]
    public void A_tag_without_assets_succeeds_in_the_first_update_with_no_load()
    {
        InitializeBuiltinPackage();
        var operation = new LoadAssetsByTagOperation<EngineObject>("Nobody");

        AssetManager.StartOperation(operation);
        Host.RunFrames(1);

        Assert.Equal(OperationStatus.Succeed, operation.Status);
        Assert.Equal("", operation.Error);
        Assert.Empty(operation.AssetObjects!);
        Assert.Equal(0f, operation.Progress);
    }

    [Fact]
    public void Every_asset_of_the_tag_is_loaded_in_tag_order_and_stays_loaded()
    {
        InitializeBuiltinPackage();
        var operation = new LoadAssetsByTagOperation<TextAsset>(PatchContent.BothBundlesTag);

        AssetManager.StartOperation(operation);
        Assert.Null(operation.AssetObjects);
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames));

        Assert.Equal(OperationStatus.Succeed, operation.Status);
        Assert.Equal(["a.dll.bytes", "notes of v1"], operation.AssetObjects!.Select(a => a.Text));
        Assert.All(operation.AssetObjects!, a => Assert.True(EngineObject.IsAlive(a)));
    }

    [Fact]
    public void A_failed_load_after_a_good_one_fails_the_operation_and_empties_the_result()
    {
        DamageBuiltinBundleOf(PatchContent.PreloadedText);
        InitializeBuiltinPackage();
        var operation = new LoadAssetsByTagOperation<TextAsset>(PatchContent.BothBundlesTag);

        AssetManager.StartOperation(operation);
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames));

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.NotEqual("", operation.Error);
        Assert.Contains(operation.Error, Lines(LogLevel.Error));
        Assert.Empty(operation.AssetObjects!);
    }

    [Fact]
    public void Releasing_the_handles_keeps_the_result_list()
    {
        InitializeBuiltinPackage();
        var operation = new LoadAssetsByTagOperation<TextAsset>("Preload");
        operation.ReleaseHandle();
        AssetManager.StartOperation(operation);
        Assert.True(Host.RunUntil(() => operation.IsDone, ManyFrames));

        operation.ReleaseHandle();
        operation.ReleaseHandle();

        Assert.Equal(["notes of v1"], operation.AssetObjects!.Select(a => a.Text));
        Assert.Equal(OperationStatus.Succeed, operation.Status);
    }
}
