using Assets;
using Engine;
using Engine.Desktop;
using Reliability.DownloadDriver;

// Runs the asset manager's update of one package version as the launcher does, headless and in real
// time: initialise, update the manifest, download what the cache lacks, then load every preloaded asset
// and check its text. It ends with its peak resident memory and its longest frame on stdout.
DriverOptions options;
try
{
    options = DriverOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 64;
}

Log.ToConsole = false;
AppInfo.PersistentDataPath = options.Data;
var host = new HeadlessHost(realTime: true);
var frames = new FrameWatch();
AssetManager.Initialize(new AssetManagerSettings { ManifestPublicKey = File.ReadAllText(options.KeyFile).Trim(), CacheRoot = options.Cache,
    BuiltinRoot = Path.Combine(options.Data, "builtin") });

var package = AssetManager.CreatePackage(DriverOptions.PackageName);
if (!Succeeded(package.InitializeAsync(new HostParameters(new BuiltinFileSystemOptions(),
        new CacheFileSystemOptions(new DriverUrls(options.Main, options.Fallback)))), "INIT")
    || !Succeeded(package.UpdatePackageManifestAsync(options.Version), "MANIFEST"))
{
    return 2;
}

var downloader = package.CreateDownloader(8, 3, 10);
Say($"DOWNLOADING {downloader.TotalFileCount} {downloader.TotalBytes}");
downloader.Begin();
if (!Succeeded(downloader, "DOWNLOAD"))
{
    return 2;
}

var infos = package.GetAssetInfosByTag("Preload");
foreach (var info in infos)
{
    var handle = package.LoadAssetAsync<TextAsset>(info);
    if (!Succeeded(handle, "LOAD " + info.Location))
    {
        return 2;
    }
    if (((TextAsset)handle.AssetObject!).Text != "content of " + info.Location)
    {
        Say("WRONG " + info.Location);
        return 3;
    }
    handle.Release();
}
Say($"VERIFIED {infos.Length}");
Say($"PEAK_RSS_MB {PeakResidentMegabytes()}");
Say($"MAX_FRAME_MS {frames.LongestMilliseconds:0}");
Say("DONE");
return 0;

bool Succeeded(IWaitable work, string what)
{
    if (!host.RunUntil(() => frames.Tick() && work.IsDone, 60 * 60 * 30))
    {
        Say(what + " TIMEOUT");
        return false;
    }
    var (status, error) = work switch
    {
        AssetOperation o => (o.Status, o.Error),
        AssetHandle h => (h.Status, h.LastError),
        _ => (OperationStatus.Failed, "unknown work"),
    };
    if (status != OperationStatus.Succeed)
    {
        Say($"{what} FAILED {error}");
        return false;
    }
    return true;
}

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

// VmHWM: the most resident memory the process ever had.
static long PeakResidentMegabytes()
{
    var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    return line is null ? -1 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
}
