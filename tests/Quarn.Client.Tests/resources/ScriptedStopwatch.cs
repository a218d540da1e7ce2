using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

/// <summary>A scripted walk clock: each task step that calls <see cref="Spend"/> moves it on.</summary>
internal sealed class ScriptedStopwatch : ITaskStopwatch
{
    public long Now;
    public int Restarts;

    public void Restart()
    {
        Now = 0;
        Restarts++;
    }

    public void Stop() { }

    public long ElapsedMilliseconds => Now;

    public void Spend(long ms) => Now += ms;
}
