namespace QuarnClient;

/// <summary>
/// The start-up's own message box as a model: what it says and what its one button does. Each message
/// is drawn by a new <see cref="InitMsgBoxView"/>, whose confirm button answers through this model.
/// </summary>
public sealed class StartupMsgBox : Singleton<StartupMsgBox>
{
    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";
    private Action? _onConfirm;
    private InitMsgBoxView? _view;

    /// <summary>The box drawing the current message, when one is open.</summary>
    public InitMsgBoxView? View => _view;

    /// <summary>How many times a box was opened in this run.</summary>
    public int OpenCount { get; private set; }

    /// <summary>
    /// Shows a one-button box. Cancel and close are hidden: the start-up cannot go on without what the
    /// box asks for, so the only way out is the confirm action.
    /// </summary>
    public void Show(string title, string text, Action? onConfirm)
    {
        Title = title;
        Text = text;
        _onConfirm = onConfirm;
        IsOpen = true;
        OpenCount++;
        _view?.CloseView();
        var view = InitModule.Instance.ShowMsgBox();
        _view = view;
        view.SetParams(1, title, text);
        view.GetUIObj("btnClose")?.SetActive(false);
        view.SetOkCallBack((_, _) => { if (ReferenceEquals(_view, view)) Confirm(); });
    }

    /// <summary>The confirm button: closes the box, then runs its action.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        var a = _onConfirm;
        Close();
        a?.Invoke();
    }

    public void Close()
    {
        var view = _view;
        _view = null;
        view?.CloseView();
        IsOpen = false;
        _onConfirm = null;
    }
}
