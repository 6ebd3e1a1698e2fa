/*
 * Checks the static senders of the patch and user messages by looking at what a listener receives.
 * Each test registers a list's Add method with the event bus, calls one or more senders and reads
 * the list straight afterwards. No frame is run in between, so the tests also require that
 * delivery happens inside the send call. The bus is static state, so it is initialised before each
 * test.
 */
using Assets;
using Engine.Events;
using FirstPackage.EventDefine;
using TestSupport;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace Launcher.Tests.Patch;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps another test of this
/// collection from sending on the static bus meanwhile.
/// </summary>
[Collection("World")]
public sealed class MessageTests : WorldTest
{
    /// <summary>
    /// xUnit builds the class anew for each case, so this also runs before each row of the theory.
    /// </summary>
    public MessageTests() => EventBus.Initialize();

    /// <summary>
    /// The type is written beside its sender rather than derived from it, so a sender that sends
    /// another class does not match its row. A row holds only if the sender takes no arguments.
    /// </summary>
    public static TheoryData<Type, Action> FieldlessSenders => new()
    {
        { typeof(InitializeSuccess), InitializeSuccess.SendEventMessage },
        { typeof(InitializeFailed), InitializeFailed.SendEventMessage },
        { typeof(EnterGame), EnterGame.SendEventMessage },
        { typeof(DownloadFinish), DownloadFinish.SendEventMessage },
        { typeof(PackageVersionRequestFailed), PackageVersionRequestFailed.SendEventMessage },
        { typeof(PackageManifestUpdateFailed), PackageManifestUpdateFailed.SendEventMessage },
        { typeof(UseFallbackUrlReInit), UseFallbackUrlReInit.SendEventMessage },
        { typeof(AppLaunchByOffLineModel), AppLaunchByOffLineModel.SendEventMessage },
        { typeof(AppReUpdateManifest), AppReUpdateManifest.SendEventMessage },
        { typeof(DiskSpaceInsufficient), DiskSpaceInsufficient.SendEventMessage },
        { typeof(UserTryInitialize), UserTryInitialize.SendEventMessage },
        { typeof(UserBeginDownloadWebFiles), UserBeginDownloadWebFiles.SendEventMessage },
        { typeof(UserTryRequestPackageVersion), UserTryRequestPackageVersion.SendEventMessage },
        { typeof(UserTryUpdatePackageManifest), UserTryUpdatePackageManifest.SendEventMessage },
        { typeof(UserTryDownloadWebFiles), UserTryDownloadWebFiles.SendEventMessage },
    };

    [Theory]
    [MemberData(nameof(FieldlessSenders))]
    public void EachSenderDeliversOneMessageOfItsOwnClass(Type messageType, Action send)
    {
        // Only the expected type is listened to: a message of another class would leave the list
        // empty and fail the Single below.
        var heard = Listen(messageType);

        send();

        var message = Assert.Single(heard);
        // IsType compares the exact class, so a derived message would fail too.
        Assert.IsType(messageType, message);
    }

    [Fact]
    public void SendersCopyTheirArgumentsIntoTheFields()
    {
        var heard = new List<IEventMessage>();
        // One list serves all four types, so it also keeps the order in which the messages were
        // sent.
        new EventGroup()
            .AddListener<PatchStepsChange>(heard.Add)
            .AddListener<FoundUpdateFiles>(heard.Add)
            .AddListener<ShowUpdateMessageBox>(heard.Add)
            .AddListener<PreloadAssetsUpdate>(heard.Add);

        PatchStepsChange.SendEventMessage("APP_LAUNCH_6");
        // The size is above int.MaxValue (2,147,483,647), so narrowing it to 32 bits on the way
        // would change the number.
        FoundUpdateFiles.SendEventMessage(7, 5_000_000_000L);
        ShowUpdateMessageBox.SendEventMessage("1.0.3", "notes");
        PreloadAssetsUpdate.SendEventMessage(0.25f);

        // Assert.Collection wants exactly one element per inspector, in order: a lost, doubled or
        // swapped message fails here.
        Assert.Collection(heard,
            m => Assert.Equal("APP_LAUNCH_6", Assert.IsType<PatchStepsChange>(m).Tips),
            m =>
            {
                var found = Assert.IsType<FoundUpdateFiles>(m);
                Assert.Equal((7, 5_000_000_000L), (found.TotalCount, found.TotalSizeBytes));
            },
            m =>
            {
                var box = Assert.IsType<ShowUpdateMessageBox>(m);
                Assert.Equal(("1.0.3", "notes"), (box.messeBoxTitle, box.messeBoxContent));
            },
            m => Assert.Equal(0.25f, Assert.IsType<PreloadAssetsUpdate>(m).progress));
    }

    [Fact]
    public void TheDownloaderCallbacksCarryTheirCountsAndTheFailedFile()
    {
        var heard = new List<IEventMessage>();
        new EventGroup()
            .AddListener<DownloadUpdate>(heard.Add)
            .AddListener<WebFileDownloadFailed>(heard.Add);
        // Assigning the senders to typed delegates makes the compiler check that they fit as
        // callbacks without a wrapper.
        Action<DownloadProgress> progressCallback = DownloadUpdate.SendEventMessage;
        Action<DownloadError> errorCallback = WebFileDownloadFailed.SendEventMessage;

        // The four counts all differ, so two fields filled the wrong way round cannot pass.
        progressCallback(new DownloadProgress("MainPackage", 0.22f, TotalFileCount: 10, CurrentFileCount: 3, TotalBytes: 900, CurrentBytes: 200));
        errorCallback(new DownloadError("MainPackage", "ab12.bundle", "HTTP 503"));

        Assert.Collection(heard,
            m =>
            {
                var update = Assert.IsType<DownloadUpdate>(m);
                Assert.Equal((10, 3, 900L, 200L),
                    (update.TotalDownloadCount, update.CurrentDownloadCount, update.TotalDownloadSizeBytes, update.CurrentDownloadSizeBytes));
            },
            m =>
            {
                var failed = Assert.IsType<WebFileDownloadFailed>(m);
                Assert.Equal(("ab12.bundle", "HTTP 503"), (failed.FileName, failed.Error));
            });
    }

    [Fact]
    public void AMessageWithoutListenersReachesNobody()
    {
        // The only listener is for EnterGame. The two sends below must return without an exception
        // although nobody listens to their types.
        var heard = Listen(typeof(EnterGame));

        PreloadAssetsUpdate.SendEventMessage(0.5f);
        DiskSpaceInsufficient.SendEventMessage();

        Assert.Empty(heard);
    }

    /// <summary>
    /// The returned list is live: it fills as messages are sent, so callers take it before they
    /// send.
    /// </summary>
    private static List<IEventMessage> Listen(Type messageType)
    {
        var heard = new List<IEventMessage>();
        EventBus.AddListener(messageType, heard.Add);
        return heard;
    }
}
