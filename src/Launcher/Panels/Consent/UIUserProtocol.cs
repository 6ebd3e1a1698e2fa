using System.Globalization;
using Engine;
using Engine.Ui;

namespace FirstPackage.Panel;

/// <summary>
/// The consent panel: it shows the user agreement and privacy policy with their links and waits for
/// the user. Agreeing hands control back to the launch through its callback; closing quits. The
/// launch, not the panel, decides whether consent is needed and records it.
/// </summary>
public class UIUserProtocol : Component
{
    public UiButton mButtonClose = null!;
    public UiButton mButtonAgree = null!;

    /// <summary>The launch's consent callback, run once when the user agrees.</summary>
    public Action? mFinishUserProtocolCallback;

    /// <summary>The body text: the description with the two links.</summary>
    public UiLabel Text_View = null!;

    public UiLabel Text_Title = null!;

    /// <summary>
    /// Fills the panel from the description format ({0} the privacy policy link, {1} the user agreement
    /// link), shows it and keeps the callback. With an empty text nothing is shown and nothing is kept.
    /// A description whose format items do not fit the two links raises the formatter's error.
    /// </summary>
    public void ShowPanel(bool showUpdate, string desc, string link1, string link2, Action callback)
    {
        if (string.IsNullOrEmpty(desc) || string.IsNullOrEmpty(link1) || string.IsNullOrEmpty(link2))
        {
            return;
        }
        Text_Title.text = showUpdate ? "协议更新通知" : "温馨提示";
        Text_View.text = string.Format(CultureInfo.CurrentCulture, desc, link1, link2);
        Owner.SetActive(true);
        mFinishUserProtocolCallback = callback;
    }

    public void ClosePanel() => Owner.SetActive(false);

    protected override void OnStarted()
    {
        mButtonClose.Clicked.AddListener(ClickClose);
        mButtonAgree.Clicked.AddListener(ClickAgree);
    }

    private void ClickClose() => AppInfo.Quit();

    // The callback runs while the panel is still shown; only then does the panel close.
    private void ClickAgree()
    {
        mFinishUserProtocolCallback?.Invoke();
        ClosePanel();
    }
}
