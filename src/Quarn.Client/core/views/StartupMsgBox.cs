namespace QuarnClient;

/// <summary>
/// The start-up message box as a model: what it says and what its buttons do. Each message is drawn by
/// a new <see cref="InitMsgBoxView"/>, whose buttons answer through this model.
/// </summary>
public sealed class StartupMsgBox : Singleton<StartupMsgBox>
{
    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";
    private Action? _onConfirm;
    private Action? _onCancel;
    private InitMsgBoxView? _view;

    /// <summary>The box drawing the current message, when one is open.</summary>
    public InitMsgBoxView? View => _view;

    /// <summary>How many times a box was opened in this run.</summary>
    public int OpenCount { get; private set; }

    public void Show(string title, string text, Action? onConfirm, Action? onCancel = null)
    {
        Title = title;
        Text = text;
        _onConfirm = onConfirm;
        _onCancel = onCancel;
        IsOpen = true;
        OpenCount++;
        _view?.CloseView();
        var view = InitModule.Instance.ShowMsgBox();
        _view = view;
        view.SetParams(onCancel is null ? 1 : 2, title, text);
        view.SetOkCallBack(_ => { if (ReferenceEquals(_view, view)) Confirm(); });
        view.SetCancelCallBack(_ => { if (ReferenceEquals(_view, view)) Cancel(); });
        view.SetCloseCallBack(_ => { if (ReferenceEquals(_view, view)) Cancel(); });
    }

    /// <summary>The confirm button: closes the box, then runs its action.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        var a = _onConfirm;
        Close();
        a?.Invoke();
    }

    /// <summary>The cancel button: closes the box, then runs its action.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        var a = _onCancel;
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
        _onCancel = null;
    }
}
