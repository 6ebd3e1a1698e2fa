using Engine;
using Engine.Ui;

namespace FirstPackage.Panel;

public partial class UILoading
{
    /// <summary>Opens a one-button box over the panel, reusing a hidden box before it clones a new one.</summary>
    private void ShowMessageBox(string content, Action? ok, string btnText, string title)
    {
        isShowBox = true;
        MessageBox? box = null;
        foreach (var candidate in _msgBoxList)
        {
            if (!candidate.ActiveSelf)
            {
                box = candidate;
                break;
            }
        }
        if (box is null)
        {
            box = new MessageBox();
            box.Create(_messageBoxObj.Clone(_messageBoxObj.Parent));
            _msgBoxList.Add(box);
        }
        box.Show(content, ok, btnText, title);
    }

    /// <summary>One clone of the message-box template: a title, a content text and a confirm button.</summary>
    private sealed class MessageBox
    {
        private SceneObject _cloneObject = null!;
        private UiLabel _title = null!;
        private UiLabel _content = null!;
        private UiButton _btnOK = null!;
        private UiLabel _btnOKText = null!;
        private Action? _clickOK;

        /// <summary>Whether the clone is switched on by its own flag, whatever its parents are.</summary>
        public bool ActiveSelf => _cloneObject.ActiveSelf;

        public void Create(SceneObject cloneObject)
        {
            _cloneObject = cloneObject;
            _title = Part<UiLabel>("Box/Text_Title");
            _content = Part<UiLabel>("Box/Text_Content");
            _btnOK = Part<UiButton>("Box/Con_Button/Button_Confirm");
            _btnOKText = Part<UiLabel>("Box/Con_Button/Button_Confirm/Text_Confirm");
            _btnOK.Clicked.AddListener(OnClickYes);
        }

        /// <summary>Fills and opens the box on top of its siblings; an empty title or button text keeps the last one.</summary>
        public void Show(string content, Action? clickOK, string btnText, string title)
        {
            if (!string.IsNullOrEmpty(btnText))
            {
                _btnOKText.text = btnText;
            }
            if (!string.IsNullOrEmpty(title))
            {
                _title.text = title;
            }
            _content.text = content;
            _clickOK = clickOK;
            _cloneObject.SetActive(true);
            _cloneObject.SetAsLastSibling();
        }

        /// <summary>Closes the box for reuse; its title and button label stay for the next use.</summary>
        public void Hide()
        {
            _content.text = "";
            _clickOK = null;
            _cloneObject.SetActive(false);
        }

        private void OnClickYes()
        {
            _clickOK?.Invoke();
            Hide();
        }

        private T Part<T>(string path) where T : class
            => _cloneObject.FindChild(path)?.GetComponent<T>()
                ?? throw new InvalidOperationException($"The message-box template '{_cloneObject.Name}' has no {typeof(T).Name} at \"{path}\".");
    }
}
