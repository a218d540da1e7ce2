using System.Numerics;

namespace Quarn.Engine.Platform;

/// <summary>One finger on the screen in this frame. Positions are screen pixels from the lower-left corner.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchStage phase { get; set; }
}
