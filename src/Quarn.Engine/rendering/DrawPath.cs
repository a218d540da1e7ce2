namespace Quarn.Engine.Rendering;

/// <summary>The drawing path a camera asks for; only forward drawing exists, the value is kept for those who read it.</summary>
public enum DrawPath : byte
{
    Forward,
    Deferred,
}
