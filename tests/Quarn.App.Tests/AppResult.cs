namespace Quarn.App.Tests;

/// <summary>What one run of the client left: its status and both output streams.</summary>
public sealed record AppResult(int ExitCode, string Out, string Err)
{
    /// <summary>Both streams, for assertion messages.</summary>
    public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Out + "\n--- stderr\n" + Err;

    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
