using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Placed by a <see cref="CameraBehaviour"/> on its camera's object (never saved with the scene): it
/// forwards that camera's pre-draw and post-draw moments to the behaviour. A copy made with the
/// object is not the behaviour's forwarder and removes itself before its first frame.
/// </summary>
public sealed class CamraEventCmd : FrameBehaviour
{
    [Quarn.Engine.Assets.NonSerializedRecord]
    public int id;

    [Quarn.Engine.Assets.NonSerializedRecord]
    public CameraBehaviour? baseBehaviour;

    /// <summary>Bindings ever made (never decreases).</summary>
    public static int totalCount;

    /// <summary>The serial number the next binding gets.</summary>
    public static int idCount;

    public void SetBaseBehaviour(CameraBehaviour cameraBehaviour)
    {
        id = idCount++;
        baseBehaviour = cameraBehaviour;
        totalCount++;
    }

    protected override void Start()
    {
        if (baseBehaviour is null || !ReferenceEquals(baseBehaviour.mEvent, this)) DestroyImmediate(this);
    }

    protected override void BeforeCameraDraw(Camera camera)
    {
        if (baseBehaviour.Alive()) baseBehaviour!.CameraOnPreRender();
    }

    protected override void AfterCameraDraw(Camera camera)
    {
        if (baseBehaviour.Alive()) baseBehaviour!.CameraOnPostRender();
    }
}
