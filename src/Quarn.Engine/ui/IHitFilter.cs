using System.Numerics;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>Decides whether a pointer position may hit the graphics at or below a component's object.</summary>
public interface IHitFilter
{
    bool AcceptsHit(Vector2 screenPoint, Camera? eventCamera);
}
