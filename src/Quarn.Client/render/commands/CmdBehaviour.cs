using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A camera component that brackets one camera's drawing with two recordings a subclass fills: the
/// "enable" one runs before the camera's opaque geometry, the "disable" one after its image effects, so
/// the global state they set is seen by that camera's draws only. In the running game both are command
/// lists attached to <see cref="mCamera"/>; while content is edited the enable recording is applied at
/// once and nothing is attached. A subclass that reports <see cref="IsDirty"/> is recorded again late
/// in the frame; the lists stay attached, only their content changes.
/// </summary>
public abstract class CmdBehaviour : FrameBehaviour
{
    /// <summary>The camera whose drawing the recordings bracket; the main camera when unset.</summary>
    public Camera? mCamera;

    [NonSerializedRecord]
    public ShaderCmd? cmd;

    [NonSerializedRecord]
    public ShaderCmd? cmdEnd;

    // The camera the current lists hang on, so that forgetting them also takes them off it (a list
    // released but left attached would stay on the camera for good).
    private Camera? _attachedTo;

    protected abstract void FixDataEnable(ShaderCmd cmd);
    protected abstract void FixDataDisable(ShaderCmd cmdEnd);
    protected abstract void OnEnabled();
    protected abstract void OnDisabled();
    protected abstract bool IsDirty();

    /// <summary>Late in each frame: records both lists again when the subclass asks for it.</summary>
    protected override void LateUpdate() => UpdateParams();

    protected sealed override void OnEnable() => EnableSequence();

    protected sealed override void OnDisable() => DisableSequence();

    protected override void OnDestroy() => ReleaseCmd();

    // A copy made with its object must make its own lists: sharing the original's would let the
    // copy's enabling release them under the original.
    protected override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        cmd = null;
        cmdEnd = null;
        _attachedTo = null;
    }

    private void EnableSequence()
    {
        OnEnabled();
        if (!mCamera.Alive()) mCamera = Camera.main;
        if (!mCamera.Alive())
        {
            mCamera = null;
            ReleaseCmd();
            enabled = false;
            return;
        }
        ReleaseCmd();
        if (Application.isPlaying)
        {
            cmd = new VrokCmd("EnableGlobalGI");
            cmdEnd = new VrokCmd("DisableGlobalGI");
            FixDataEnable(cmd);
            FixDataDisable(cmdEnd);
            mCamera!.AddCommandList(CameraPoint.BeforeOpaque, cmd.GetCmd()!);
            mCamera.AddCommandList(CameraPoint.AfterImageEffects, cmdEnd.GetCmd()!);
            _attachedTo = mCamera;
        }
        else
        {
            cmd = new VrokEditorCmd("EnableGlobalGI");
            cmdEnd = new VrokEditorCmd("DisableGlobalGI");
            FixDataEnable(cmd);
        }
    }

    private void DisableSequence()
    {
        // A camera destroyed meanwhile leaves nothing to take the lists from, and the subclass is not told.
        if (!mCamera.Alive()) return;
        if (Application.isPlaying)
        {
            if (cmd?.GetCmd() is { } on) mCamera!.RemoveCommandList(CameraPoint.BeforeOpaque, on);
            if (cmdEnd?.GetCmd() is { } off) mCamera!.RemoveCommandList(CameraPoint.AfterImageEffects, off);
        }
        ReleaseCmd();
        OnDisabled();
    }

    public void ReleaseCmd()
    {
        if (_attachedTo.Alive())
        {
            if (cmd?.GetCmd() is { } on) _attachedTo!.RemoveCommandList(CameraPoint.BeforeOpaque, on);
            if (cmdEnd?.GetCmd() is { } off) _attachedTo!.RemoveCommandList(CameraPoint.AfterImageEffects, off);
        }
        _attachedTo = null;
        if (cmd is not null)
        {
            cmd.Release();
            cmd = null;
        }
        if (cmdEnd is not null)
        {
            cmdEnd.Release();
            cmdEnd = null;
        }
    }

    public void UpdateCmd() { }

    public void UpdateParams()
    {
        if (cmd is null || cmdEnd is null || !IsDirty()) return;
        cmd.Clear();
        cmdEnd.Clear();
        FixDataEnable(cmd);
        FixDataDisable(cmdEnd);
    }

    /// <summary>Moves the recordings to another camera, whether or not the component is enabled now.</summary>
    public void SetCamera(Camera? _camera)
    {
        DisableSequence();
        mCamera = _camera;
        EnableSequence();
    }
}
