namespace Quarn.App.Tests;

/// <summary>The client's exit statuses, as its usage text and the README give them.</summary>
public static class ExitStatus
{
    public const int Ok = 0, StartFailed = 1, Usage = 2, NoContent = 4, NoPersistent = 5;
}
