using Engine;
using Engine.Ui;
using FirstPackage.Model;

namespace FirstPackage.Panel;

/// <summary>
/// The last screen of a launch that cannot go on: what went wrong and a button that quits, so the
/// window never freezes or closes without a word. Its texts are built in, in Chinese or English by
/// the system language, because the launcher text table may be the very thing that failed.
/// </summary>
public class UIFatalError : Component
{
    public UiLabel Text_Title = null!;

    /// <summary>What happened, in words for the user.</summary>
    public UiLabel Text_Message = null!;

    /// <summary>The error itself, for support.</summary>
    public UiLabel Text_Detail = null!;

    public UiButton mButtonQuit = null!;
    public UiLabel Text_Quit = null!;

    private static bool Chinese => DeviceLanguage.IsChinese;

    /// <summary>The panel of the loaded scene, shown or not; null when the scene has none.</summary>
    public static UIFatalError? InScene => World.FindComponent<UIFatalError>(includeInactive: true);

    /// <summary>Shows that the launch stopped with an error, with the error's text.</summary>
    public void ShowLaunchFailed(string errorText)
        => Show(
            Chinese ? "启动失败" : "Launch failed",
            Chinese ? "游戏未能完成启动。请退出后重新打开；如果问题仍然存在，请重新安装游戏或联系客服。"
                : "The game could not finish starting. Please quit and open it again; if the problem persists, reinstall the game or contact support.",
            errorText);

    /// <summary>Shows that the game's files on this device cannot be read or written, with the error's text.</summary>
    public void ShowGameFilesUnusable(string errorText)
        => Show(
            Chinese ? "无法读取游戏文件" : "Game files cannot be used",
            Chinese ? "本机上的游戏文件无法读取或写入，游戏不能启动。请确认磁盘有剩余空间、游戏的数据文件夹可以写入，然后退出并重新打开游戏；如果问题仍然存在，请重新安装游戏。"
                : "The game's files on this device cannot be read or written, so the game cannot start. Check that the disk has free space and that the game's data folder can be written, then quit and open the game again; if the problem persists, reinstall the game.",
            errorText);

    /// <summary>Shows that this build lacks the consent texts, so consent cannot be asked; <paramref name="emptySettings"/> names them.</summary>
    public void ShowConsentTextsMissing(string emptySettings)
        => Show(
            Chinese ? "无法继续" : "Cannot continue",
            Chinese ? "此安装包缺少用户协议与隐私政策的内容，无法征得您的同意，因此不能继续启动。请安装官方发布的版本。"
                : "This build is missing its user agreement and privacy policy, so your consent cannot be asked and the game cannot start. Please install an official release.",
            (Chinese ? "缺少的设置：" : "Missing settings: ") + emptySettings);

    protected override void OnCreated() => mButtonQuit.Clicked.AddListener(AppInfo.Quit);

    private void Show(string title, string message, string detail)
    {
        Text_Title.text = title;
        Text_Message.text = message;
        Text_Detail.text = detail;
        Text_Quit.text = Chinese ? "退出" : "Quit";
        Owner.SetActive(true);
        Owner.SetAsLastSibling();
    }
}
