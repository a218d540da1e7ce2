namespace Quarn.Engine.Platform;

/// <summary>
/// The application wishes and notices of one world, behind <see cref="Application"/>: quit, frame rate,
/// loading priority, and who listens for low memory. A new world starts with none of them set.
/// </summary>
internal sealed class RunFlags
{
    public int TargetFrameRate = -1;
    public bool QuitRequested;
    public bool Playing = true;
    public LoadingPriority BackgroundLoadingPriority = LoadingPriority.Normal;
    public Action? LowMemory;
}
