namespace QuarnClient;

/// <summary>
/// The start-up message box as a model: what it says and what its buttons do. The start-up views draw
/// it; until then it is only state that the states and tests can see and answer.
/// </summary>
public sealed class StartupMsgBox : Singleton<StartupMsgBox>
{
    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";
    private Action? _onConfirm;
    private Action? _onCancel;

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
        IsOpen = false;
        _onConfirm = null;
        _onCancel = null;
    }
}
