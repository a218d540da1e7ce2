namespace QuarnClient;

/// <summary>How far the map camera draws one scene layer (0: as far as its far plane).</summary>
public sealed class LayerDistance
{
    public LayerName _name;
    public float _distance;

    public LayerDistance() { }

    public LayerDistance(LayerName name, float distance)
    {
        _name = name;
        _distance = distance;
    }
}
