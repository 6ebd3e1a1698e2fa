using Engine.Events;

namespace FirstPackage.EventDefine;

/// <summary>
/// The user's answers to the patch flow. The loading panel sends the first two itself; the patch
/// operation turns each of them into a change of state.
/// </summary>
public class UserEventDefine
{
    public UserEventDefine()
    {
    }

    /// <summary>Try the package initialisation again.</summary>
    public class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new UserTryInitialize());
    }

    /// <summary>Begin downloading the files that were found.</summary>
    public class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new UserBeginDownloadWebFiles());
    }

    /// <summary>Ask the resource host for the package version again.</summary>
    public class UserTryRequestPackageVersion : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new UserTryRequestPackageVersion());
    }

    /// <summary>Update the manifest again.</summary>
    public class UserTryUpdatePackageManifest : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new UserTryUpdatePackageManifest());
    }

    /// <summary>Look for the files to download again.</summary>
    public class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new UserTryDownloadWebFiles());
    }
}
