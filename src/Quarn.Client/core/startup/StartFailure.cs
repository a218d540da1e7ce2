using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// A start-up that cannot go on (scripts that do not load, a configuration the client must not guess
/// at). Without it such a run sits on the loading view for ever and looks like a slow start; with it
/// the reason is shown in the start-up message box, handed to the host (which tells the user and ends
/// a headless run) and kept for the exit status. The first reason wins: later faults are usually its
/// consequences.
/// </summary>
public sealed class StartFailure : Singleton<StartFailure>
{
    /// <summary>Why the start-up stopped; null while it has not.</summary>
    public string? Reason { get; private set; }

    /// <summary>Where the user finds the log, named in the message box; set by the host.</summary>
    public string LogLocation { get; set; } = "";

    /// <summary>The host's listener: called once, with the reason, when the start-up stops.</summary>
    public Action<string>? Reported { get; set; }

    public bool HasFailed => Reason is not null;

    public static StartFailure GetInstance() => Instance;

    /// <summary>Records the reason, tells the host and shows it in the start-up message box.</summary>
    public void Report(string reason)
    {
        if (Reason is not null) return;
        Reason = reason;
        try
        {
            Reported?.Invoke(reason);
        }
        catch (Exception ex)
        {
            // The host's listener must not turn a reported failure into a crash of the frame loop.
            Log.Exception(ex);
        }
        ShowBox();
    }

    /// <summary>
    /// Shows the reason in the message box once the UI exists (the start-up calls it again when it does);
    /// confirming the box quits.
    /// </summary>
    public void ShowBox()
    {
        if (Reason is null || StartupMsgBox.Instance.IsOpen || UIManager.Instance.UIRoot is null) return;
        var text = "The game could not start: " + Reason;
        if (LogLocation.Length > 0) text += "\nLog: " + LogLocation;
        // Its one button ends the game: there is nothing left to wait for.
        StartupMsgBox.Instance.Show(GameConfig.GetStringConfig("2"), text, Quarn.Engine.Platform.Application.Quit);
    }
}
