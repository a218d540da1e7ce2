namespace Quarn.Engine.Hosting;

public sealed class HostOptions
{
    public int Width { get; set; } = 1334;
    public int Height { get; set; } = 750;
    public string Title { get; set; } = "Quarn";
    public bool Resizable { get; set; } = true;

    /// <summary>Open the sound device for playback (window hosts; sources keep their state either way).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>A fixed frame length in seconds; null measures real time.</summary>
    public double? FixedFrameTime { get; set; }
}
