using System.Numerics;
using Quarn.Engine.Core;

namespace vrok_grass;

/// <summary>Where an authoring view draws outlines of what it shows (the grass tree's leaves and instances).</summary>
public interface IWireDrawing
{
    void WireCube(Vector3 center, Vector3 size, Color color);

    void WireSphere(Vector3 center, float radius, Color color);
}
