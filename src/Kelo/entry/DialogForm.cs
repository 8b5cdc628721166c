using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Framework.Logging;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The one boot dialog, on the root of the dialog template: a title, a message and up to three buttons in one
/// layout per mode. A button click hides the dialog, runs the button's callback with the dialog's user data and
/// then resets the dialog, so the callback still sees <see cref="DialogMode"/>, <see cref="PauseGame"/> and
/// <see cref="UserData"/> of the dialog that was clicked.
/// </summary>
[LuaExport]
public sealed class DialogForm : Component
{
    public Text? mTitleText;
    public Text? mMessageText;

    /// <summary>Element k (from 0) is the layout of mode k + 1.</summary>
    public GameObject[] mModeObjects = Array.Empty<GameObject>();

    /// <summary>Every label showing the confirm text (one per layout).</summary>
    public Text[] mConfirmTexts = Array.Empty<Text>();
    public Text[] mCancelTexts = Array.Empty<Text>();
    public Text[] mOtherTexts = Array.Empty<Text>();

    /// <summary>The buttons whose click is confirm (one per layout); bound when the dialog comes to life.</summary>
    public Button[] mConfirmButtons = Array.Empty<Button>();
    public Button[] mCancelButtons = Array.Empty<Button>();
    public Button[] mOtherButtons = Array.Empty<Button>();

    private DialogParams? mDialogParams;
    private int mDialogMode = 1;
    private bool mPauseGame;
    private object? mUserData;
    private Action<object?>? mOnClickConfirm;
    private Action<object?>? mOnClickCancel;
    private Action<object?>? mOnClickOther;

    public int DialogMode => mDialogMode;

    /// <summary>Whether this dialog paused the game.</summary>
    public bool PauseGame => mPauseGame;

    public object? UserData => mUserData;

    /// <summary>Shows the dialog described by <paramref name="userData"/>, a <see cref="DialogParams"/>.</summary>
    public void OnOpen(object? userData)
    {
        if (userData is not DialogParams p)
        {
            mDialogParams = null;
            Log.Warning("DialogParams is invalid.");
            return;
        }

        mDialogParams = p;
        mDialogMode = p.Mode;
        RefreshDialogMode();
        SetText(mTitleText, p.Title);
        SetText(mMessageText, p.Message);
        mPauseGame = p.PauseGame;
        if (mPauseGame) Game.Base?.PauseGame();
        mUserData = p.UserData;
        RefreshLabels(mConfirmTexts, p.ConfirmText, "ConfirmButton");
        mOnClickConfirm = p.OnClickConfirm;
        RefreshLabels(mCancelTexts, p.CancelText, "CancelButton");
        mOnClickCancel = p.OnClickCancel;
        RefreshLabels(mOtherTexts, p.OtherText, "Dialog.OtherButton");
        mOnClickOther = p.OnClickOther;
    }

    public void OnConfirmButtonClick() => Click(mOnClickConfirm);

    public void OnCancelButtonClick() => Click(mOnClickCancel);

    public void OnOtherButtonClick() => Click(mOnClickOther);

    protected override void Awake()
    {
        base.Awake();
        Bind(mConfirmButtons, OnConfirmButtonClick);
        Bind(mCancelButtons, OnCancelButtonClick);
        Bind(mOtherButtons, OnOtherButtonClick);
    }

    protected override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        mModeObjects = Resolve(mModeObjects, map);
        mConfirmTexts = Resolve(mConfirmTexts, map);
        mCancelTexts = Resolve(mCancelTexts, map);
        mOtherTexts = Resolve(mOtherTexts, map);
        mConfirmButtons = Resolve(mConfirmButtons, map);
        mCancelButtons = Resolve(mCancelButtons, map);
        mOtherButtons = Resolve(mOtherButtons, map);
    }

    private void Click(Action<object?>? callback)
    {
        Game.GameData?.CloseDialog();
        try
        {
            callback?.Invoke(mUserData);
        }
        finally
        {
            // The dialog is reset even when the callback fails, so the game is never left paused by it.
            OnClose(false, null);
        }
    }

    private void OnClose(bool isShutdown, object? userData)
    {
        if (mPauseGame) Game.Base?.ResumeGame();
        mDialogMode = 1;
        SetText(mTitleText, string.Empty);
        SetText(mMessageText, string.Empty);
        mPauseGame = false;
        mUserData = null;
        RefreshLabels(mConfirmTexts, string.Empty, "ConfirmButton");
        RefreshLabels(mCancelTexts, string.Empty, "CancelButton");
        RefreshLabels(mOtherTexts, string.Empty, "Dialog.OtherButton");
        mOnClickConfirm = null;
        mOnClickCancel = null;
        mOnClickOther = null;
        mDialogParams = null;
    }

    private void RefreshDialogMode()
    {
        for (var k = 1; k <= mModeObjects.Length; k++)
        {
            mModeObjects[k - 1]?.SetActive(k == mDialogMode);
        }
    }

    private static void RefreshLabels(Text[] labels, string? text, string defaultKey)
    {
        var shown = string.IsNullOrEmpty(text) ? Game.Localization?.GetString(defaultKey) ?? defaultKey : text;
        foreach (var label in labels)
        {
            if (label is not null) label.Value = shown;
        }
    }

    private static void SetText(Text? widget, string? text)
    {
        if (widget is not null) widget.Value = text ?? string.Empty;
    }

    private static void Bind(Button[] buttons, Action click)
    {
        foreach (var button in buttons)
        {
            button?.OnClick.AddListener(click);
        }
    }

    private static T[] Resolve<T>(T[] items, CloneMap map) where T : class
    {
        var copies = new T[items.Length];
        for (var i = 0; i < items.Length; i++) copies[i] = items[i] is null ? null! : map.Resolve(items[i]);
        return copies;
    }
}
