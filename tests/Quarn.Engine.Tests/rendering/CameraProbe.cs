using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

/// <summary>
/// Writes "object.Hook(camera) @N" for every camera hook it gets, N the number of steps recorded so far
/// (so a test can put the hooks among the steps), then runs the matching action.
/// </summary>
public sealed class CameraProbe : FrameBehaviour
{
    public Action<Camera>? OnBeforeCull, OnBeforeDraw, OnAfterDraw, OnDrawnBy;
    public Action? OnUpdate;

    private void Rec(string hook, Camera cam) =>
        Journal.Add($"{name}.{hook}({cam.name}) @{RenderDevice.FrameOf(gameObject.World).StepCount}");

    protected internal override void Update() => OnUpdate?.Invoke();

    protected internal override void BeforeCameraCull(Camera camera)
    {
        Rec("BeforeCameraCull", camera);
        OnBeforeCull?.Invoke(camera);
    }

    protected internal override void BeforeCameraDraw(Camera camera)
    {
        Rec("BeforeCameraDraw", camera);
        OnBeforeDraw?.Invoke(camera);
    }

    protected internal override void AfterCameraDraw(Camera camera)
    {
        Rec("AfterCameraDraw", camera);
        OnAfterDraw?.Invoke(camera);
    }

    protected internal override void BeforeDrawnBy(Camera camera)
    {
        Rec("BeforeDrawnBy", camera);
        OnDrawnBy?.Invoke(camera);
    }
}
