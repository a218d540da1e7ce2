using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>An overlay material of the catalogue, with the priority and the renderer slot the material pool uses it with.</summary>
public sealed class MaterialItem
{
    public Material? material;
    public int priority;
    public int slot;
}
