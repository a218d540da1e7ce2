namespace vrok_grass;

/// <summary>Thinning scratch: the distance from one instance to <see cref="obj"/>.</summary>
public sealed class VrokObjDistacne
{
    public float distance;
    public VrokOcTreeObj? obj;

    public VrokObjDistacne() { }

    public VrokObjDistacne(float distance, VrokOcTreeObj obj)
    {
        this.distance = distance;
        this.obj = obj;
    }
}
