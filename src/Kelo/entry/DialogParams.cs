using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>The parameters of the one boot dialog; scripts create it too.</summary>
[LuaExport]
public sealed class DialogParams
{
    /// <summary>Number of the button layout to show, counted from 1.</summary>
    public int Mode { get; set; }

    public string Title { get; set; } = null!;

    public string Message { get; set; } = null!;

    /// <summary>Pause the game while the dialog is open; the first button click resumes it.</summary>
    public bool PauseGame { get; set; }

    /// <summary>Label of the confirm button; empty means the localized "ConfirmButton".</summary>
    public string ConfirmText { get; set; } = null!;

    /// <summary>Runs with <see cref="UserData"/> when confirm is clicked.</summary>
    public Action<object?>? OnClickConfirm { get; set; }

    /// <summary>Label of the cancel button; empty means the localized "CancelButton".</summary>
    public string CancelText { get; set; } = null!;

    public Action<object?>? OnClickCancel { get; set; }

    /// <summary>Label of the third button; empty means the localized "Dialog.OtherButton".</summary>
    public string OtherText { get; set; } = null!;

    public Action<object?>? OnClickOther { get; set; }

    /// <summary>Passed to whichever callback runs.</summary>
    public string UserData { get; set; } = null!;
}
