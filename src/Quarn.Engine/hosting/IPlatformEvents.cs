namespace Quarn.Engine.Hosting;

/// <summary>Window and device events a backend reports while it polls.</summary>
public interface IPlatformEvents
{
    void Focus(bool focused);
    /// <summary>Minimised (true) or restored (false).</summary>
    void Pause(bool paused);
    /// <summary>The user asked to close the window.</summary>
    void CloseRequested();
    void Resized(int width, int height);
}
