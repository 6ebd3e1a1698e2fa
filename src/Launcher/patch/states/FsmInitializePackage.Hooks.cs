using Assets;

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
    /// Web-mode bundles are stored with every byte exclusive-or'ed with one key byte; this undoes it on
    /// a copy, so the bytes the manager holds stay as they are. The key is a build setting.
    /// </summary>
    private class WebDecryption : IWebBundleDecryption
    {
        public static byte KEY => BuildSettings.Current.WebDecryptionKey;

        public WebDecryption()
        {
        }

        public WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo) => new(BundleArchive.FromBytes(Transform(fileInfo.FileData, KEY)));

        /// <summary>The byte transform, which is its own inverse.</summary>
        internal static byte[] Transform(byte[] bytes, byte key)
        {
            var copy = new byte[bytes.Length];
            for (var i = 0; i < bytes.Length; i++)
            {
                copy[i] = (byte)(bytes[i] ^ key);
            }
            return copy;
        }
    }
}
