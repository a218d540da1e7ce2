using System.Globalization;

namespace QuarnClient;

/// <summary>
/// One node of one layer of an <see cref="AoiLinkedList"/>. The nodes of one entity on one axis form a
/// tower from layer 1 up to the tower's level, all holding the same value; the header tower of a list
/// holds the smallest 32-bit integer and no entity.
/// </summary>
public sealed class AoiNode
{
    /// <summary>Coordinate on the list's axis.</summary>
    public long Value;

    /// <summary>Layer of this node: 1 (bottom) up to the list's layer count.</summary>
    public int Layer;

    /// <summary>The object or watcher owning this tower; null in the header tower.</summary>
    public AoiEntity? Entity;

    /// <summary>Neighbour on the same layer holding the next smaller (or equal) value.</summary>
    public AoiNode? Left;

    /// <summary>Neighbour on the same layer holding the next greater (or equal) value.</summary>
    public AoiNode? Right;

    /// <summary>The node one layer up in the same tower.</summary>
    public AoiNode? Top;

    /// <summary>The node one layer down in the same tower.</summary>
    public AoiNode? Down;

    /// <summary>
    /// On the layer-1 node of an entity in a zone: the entity's coordinate on the other axis, kept by the
    /// zone, so that a search can pass over the many nodes of its band that are out of range on the other
    /// axis without reaching their entities.
    /// </summary>
    internal long Other;

    public AoiNode() { }

    public AoiNode(long value, int layer, AoiEntity? entity)
    {
        Value = value;
        Layer = layer;
        Entity = entity;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Value}@{Layer}") + (Entity is null ? " (header)" : string.Create(CultureInfo.InvariantCulture, $" #{Entity.Key}"));
}
