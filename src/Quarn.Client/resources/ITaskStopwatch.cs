namespace QuarnClient;

/// <summary>The clock of one walk of the task queue; tests put a scripted one in its place.</summary>
internal interface ITaskStopwatch
{
    void Restart();
    void Stop();
    long ElapsedMilliseconds { get; }
}
