namespace Quarn.Engine.Rendering;

public partial class Camera
{
    private readonly List<RenderCommandList>[] _attached = [[], []];

    /// <summary>Attaches a command list at a point of this camera's sequence (once; attaching it again does nothing).</summary>
    public void AddCommandList(CameraPoint point, RenderCommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var at = _attached[(int)point];
        if (!at.Contains(list)) at.Add(list);
    }

    public void RemoveCommandList(CameraPoint point, RenderCommandList list)
    {
        if (list is not null) _attached[(int)point].Remove(list);
    }

    public void RemoveCommandLists(CameraPoint point) => _attached[(int)point].Clear();

    /// <summary>The lists attached at a point, in the order they run.</summary>
    public IReadOnlyList<RenderCommandList> GetCommandLists(CameraPoint point) => _attached[(int)point];

    public int commandListCount => _attached[0].Count + _attached[1].Count;
}
