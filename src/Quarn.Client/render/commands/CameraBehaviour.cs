using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Gives a component the moments before and after a camera that lives on another scene object draws:
/// in the running game it places a hidden <see cref="CamraEventCmd"/> on the camera's object, which
/// forwards the camera's hooks here. A base for effects; with no camera at all it switches itself off.
/// </summary>
public abstract class CameraBehaviour : FrameBehaviour
{
    /// <summary>The watched camera; the main camera when unset.</summary>
    public Camera? mCamera;

    [NonSerializedRecord]
    public CamraEventCmd? mEvent;

    [NonSerializedRecord]
    public bool isEnable;

    [NonSerializedRecord]
    public int id;

    /// <summary>Live instances (made and not yet destroyed).</summary>
    public static int Count;

    /// <summary>The serial number the next instance gets.</summary>
    public static int idCount;

    public abstract void CameraOnPreRender();
    public abstract void CameraOnPostRender();

    protected override void Awake()
    {
        id = idCount++;
        Count++;
    }

    protected override void OnDestroy() => Count--;

    protected sealed override void OnEnable()
    {
        isEnable = true;
        Attach();
    }

    protected sealed override void OnDisable()
    {
        Release();
        isEnable = false;
    }

    // A copy made with its object must place its own forwarder: the copied reference is the
    // original's, and releasing it would take the original's forwarding away.
    protected override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        mEvent = null;
        isEnable = false;
    }

    private void Attach()
    {
        if (!mCamera.Alive()) mCamera = Camera.main;
        if (!mCamera.Alive())
        {
            mCamera = null;
            enabled = false;
            return;
        }
        if (!Application.isPlaying) return;
        Release();
        var forwarder = mCamera!.gameObject.AddComponent<CamraEventCmd>();
        forwarder.SetBaseBehaviour(this);
        forwarder.storageFlags = StorageFlags.DontSave;
        mEvent = forwarder;
    }

    public void Release()
    {
        if (mEvent is null) return;
        if (mEvent.Alive())
        {
            mEvent.enabled = false;
            EngineObject.DestroyImmediate(mEvent);
        }
        mEvent = null;
    }

    public void SetCamera(Camera? _camera)
    {
        Release();
        mCamera = _camera;
        if (isEnable) Attach();
    }
}
