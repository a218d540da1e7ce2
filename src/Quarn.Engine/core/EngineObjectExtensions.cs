namespace Quarn.Engine.Core;

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is not null and the object is neither destroyed nor about to be.</summary>
    public static bool Alive(this EngineObject? obj) => obj is not null && obj.IsAlive;
}
