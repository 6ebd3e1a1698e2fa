using Assets;
using Assets.Format;

namespace FirstPackage.PatchLogic.FsmNode;

internal partial class FsmInitializePackage
{
    /// <summary>Every remote file of the package lies directly under the version's base URL on each host.</summary>
    private class RemoteServices(string defaultHostServer, string fallbackHostServer) : IRemoteUrls
    {
        private readonly string _defaultHostServer = defaultHostServer;
        private readonly string _fallbackHostServer = fallbackHostServer;

        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
    }

    /// <summary>
    /// Web-mode bundles are stored under the package builder's one-byte mask; this undoes it on a copy,
    /// so the bytes the manager holds stay as they are. The key is a build setting.
    /// </summary>
    private class WebDecryption : IWebBundleDecryption
    {
        public static byte KEY => BuildSettings.Current.WebDecryptionKey;

        public WebDecryption()
        {
        }

        public WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo) => new(BundleArchive.FromBytes(WebBundleMask.AppliedCopy(fileInfo.FileData, KEY)));
    }
}
