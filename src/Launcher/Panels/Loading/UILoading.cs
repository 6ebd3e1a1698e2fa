using System.Text.Json;
using Engine;
using Engine.Events;
using Engine.Ui;
using FirstPackage.EventDefine;
using FirstPackage.Model;

namespace FirstPackage.Panel;

/// <summary>
/// The loading panel of the launch scene: progress bar, step text, version label, server and debug
/// marker, and the update notice boxes. It follows the patch flow through the event bus only, and
/// answers three of its messages at once so that retries, downloads and the offline restart go on
/// without asking the user.
/// </summary>
public partial class UILoading : Component
{
    private const string TextTableResource = "AppLaunchLanguage";

    private const string TextTableMissing = "加载基础多语言配置失败，确认在Resources下存在AppLaunchLanguage.json文件，且文件内容不为空";

    private static readonly JsonSerializerOptions PlainRecords = new() { IncludeFields = true };

    private readonly EventGroup _eventGroup;
    private readonly List<MessageBox> _msgBoxList;

    /// <summary>The hidden template that every message box is cloned from.</summary>
    public SceneObject _messageBoxObj = null!;

    /// <summary>The progress bar.</summary>
    public UiSlider _slider = null!;

    /// <summary>The step text, and the progress line while files download.</summary>
    public UiLabel _tips = null!;

    /// <summary>The version label.</summary>
    public UiLabel _textCur = null!;

    /// <summary>The server and debug marker.</summary>
    public UiLabel _textTest = null!;

    private Dictionary<string, string>? _languageDict;
    private bool _isHWServer;
    private bool _isOffline;

    public UILoading()
    {
        _eventGroup = new EventGroup();
        _msgBoxList = [];
        downloadProg = 0.8f;
    }

    /// <summary>True from the opening of a message box until an update notice box's button is pressed.</summary>
    public bool isShowBox { get; private set; }

    /// <summary>The share of the bar that the download fills; the rest is left for what follows it.</summary>
    public float downloadProg;

    /// <summary>
    /// Sets the server and debug marker, keeps the server group and offline flags, and loads the
    /// launcher text table. A table that is missing, empty, unreadable or holds a key twice stops the launch.
    /// </summary>
    public void InitLoading(string serverType, bool isHWServer, bool isOffline)
    {
        var debugMode = Preferences.GetString(StoredPreferenceKeys.InDebugMode, StoredPreferenceKeys.FlagOff) == StoredPreferenceKeys.FlagOn;
        var marker = ServerTypeNames.IsRelease(serverType) ? "" : ServerTypeNames.IsPre(serverType) ? "预发布服" : "测试服";
        _textTest.text = debugMode ? marker + "[调试模式]" : marker;
        _isHWServer = isHWServer;
        _isOffline = isOffline;

        var json = PackagedResources.LoadText(TextTableResource);
        if (string.IsNullOrEmpty(json))
        {
            throw new InvalidOperationException(TextTableMissing);
        }
        var records = JsonSerializer.Deserialize<AppLaunchLanguageDataList>(json, PlainRecords)?.data
            ?? throw new InvalidDataException($"The launcher text table {TextTableResource} has no \"data\" list of texts.");
        _languageDict = new Dictionary<string, string>(records.Count);
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record?.key is null)
            {
                throw new InvalidDataException($"The launcher text table {TextTableResource} has a record without a \"key\" at position {i}.");
            }
            // A record that lacks the text of a column shows nothing for that column, like an empty text.
            _languageDict.Add(record.key, (isHWServer ? record.English : record.Chinese) ?? "");
        }
    }

    /// <summary>Shows the package version, marked for offline play and for the overseas server group.</summary>
    public void SetVersion(string curVersion)
        => _textCur.text = (_isOffline ? "(离线包)" : "") + (_isHWServer ? "HW" : "") + curVersion;

    protected override void OnCreated()
    {
        _eventGroup
            .AddListener<PatchEventDefine.ShowUpdateMessageBox>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.InitializeSuccess>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.PatchStepsChange>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.DownloadUpdate>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.DownloadFinish>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.EnterGame>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.PackageVersionRequestFailed>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.PackageManifestUpdateFailed>(OnHandleEventMessage)
            .AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
    }

    protected override void OnDestroying() => _eventGroup.RemoveAllListeners();

    /// <summary>The table's text for the key; the key itself before the table is loaded or when it lacks the key.</summary>
    private string GetLanguageByKey(string key)
        => _languageDict is not null && _languageDict.TryGetValue(key, out var text) ? text : key;
}
