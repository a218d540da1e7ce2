using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Trades picture quality for speed: the scene camera renders into a smaller temporary image (80 % or
/// 70 % of the screen each way) and the UI camera draws that image over the whole screen before anything
/// else it draws. Disabling returns to full size and remembers the scale; enabling restores it. Without
/// both cameras the component stays disabled, but the scripts' calls still apply the scale.
/// </summary>
public sealed class SceneCameraPixelCtrl : FrameBehaviour
{
    public enum ScreenPixel
    {
        FULL = 0,
        EIGHTY_PERCENT = 1,
        SEVENTY_PERCENT = 2,
    }

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>The camera that draws the scaled scene image.</summary>
    public Camera? uiCamera;

    /// <summary>The scene camera that renders at reduced size.</summary>
    public Camera? mCamera;

    public ScreenPixel state = ScreenPixel.FULL;

    /// <summary>The scale to restore when the component is enabled again.</summary>
    public ScreenPixel lastState = ScreenPixel.FULL;

    /// <summary>The component's own copy of the drawing material.</summary>
    public Material? mat;

    /// <summary>The scaled scene image, borrowed from the temporary pool.</summary>
    public TargetTexture? rt;

    /// <summary>Tells touch handling that scaled positions apply.</summary>
    public bool _isStartUp = true;

    public string _bundle = "materials/default.ab";
    public string _asset = "mat_drawrect";

    /// <summary>The scale last applied (-1: none yet).</summary>
    public int curState = -1;

    /// <summary>The UI camera's draw of the scaled image.</summary>
    public RenderCommandList? commandBuffer;

    /// <summary>The screen quad.</summary>
    public Mesh? mesh;

    // The cameras that hold the image and the draw now: a camera replaced meanwhile must still let go of them.
    private Camera? _targetCamera;
    private Camera? _listCamera;

    public static ScreenPixel ParseState(int value) => value switch
    {
        1 => ScreenPixel.EIGHTY_PERCENT,
        2 => ScreenPixel.SEVENTY_PERCENT,
        _ => ScreenPixel.FULL,
    };

    public static int GetStateValue(ScreenPixel value) => value switch
    {
        ScreenPixel.EIGHTY_PERCENT => 1,
        ScreenPixel.SEVENTY_PERCENT => 2,
        _ => 0,
    };

    /// <summary>Requests a scale by its number (1: 80 %, 2: 70 %, anything else: full size) and remembers it.</summary>
    public void SetState(int value)
    {
        state = ParseState(value);
        lastState = state;
        CheckState();
    }

    /// <summary>Requests a scale for now, without remembering it for the next enabling.</summary>
    public void SetState(ScreenPixel value)
    {
        state = value;
        CheckState();
    }

    public ScreenPixel GetState() => state;

    public void SetStartUp(bool value) => _isStartUp = value;

    public bool GetStartUp() => _isStartUp;

    public void SetMainCamera(Camera? camera)
    {
        if (camera.Alive()) mCamera = camera;
    }

    public void SetUICamera(Camera? camera)
    {
        if (camera.Alive()) uiCamera = camera;
    }

    public void SetPixel(Camera? sceneCamera, Camera? camera, int value)
    {
        SetMainCamera(sceneCamera);
        SetUICamera(camera);
        SetState(value);
    }

    /// <summary>Names the drawing material used the next time it is made.</summary>
    public void SetShader(string bundle, string asset)
    {
        _bundle = bundle;
        _asset = asset;
    }

    protected override void OnEnable()
    {
        if (!mCamera.Alive() || !uiCamera.Alive())
        {
            enabled = false;
            return;
        }
        if (mat is null) CreateRectMaterial();
        ReleaseTarget();
        state = lastState;
        // The scale is applied afresh, and counted as applied: a later request for full size (the state
        // the disabling left behind) must still undo it.
        curState = -1;
        CheckState();
    }

    protected override void OnDisable()
    {
        lastState = state;
        state = ScreenPixel.FULL;
        CheckState();
        commandBuffer?.Release();
        commandBuffer = null;
        _listCamera = null;
        EngineObject.DestroyImmediate(mesh);
        mesh = null;
        EngineObject.DestroyImmediate(mat);
        mat = null;
    }

    private void CheckState()
    {
        if (curState == (int)state) return;
        if (mat is null) CreateRectMaterial();
        // Without its material (or its cameras) a scale cannot be drawn: the scene stays at full size and
        // the state stays unapplied, so the next request tries again.
        if (state != ScreenPixel.FULL && !CanScale()) return;
        curState = (int)state;
        OnStateModify();
    }

    private void OnStateModify()
    {
        switch (state)
        {
            case ScreenPixel.SEVENTY_PERCENT:
                SetScreenPixel(0.7f);
                break;
            case ScreenPixel.EIGHTY_PERCENT:
                SetScreenPixel(0.8f);
                break;
            default:
                DetachList();
                ReleaseTarget();
                break;
        }
    }

    private void SetScreenPixel(float percent)
    {
        if (!CanScale()) return;
        ReleaseTarget();

        // Single precision, each product cut to whole pixels: 750 x 0.7f is 525 here, 524 in double.
        int width = Math.Max(1, (int)(float)(Screen.width * percent));
        int height = Math.Max(1, (int)(float)(Screen.height * percent));
        rt = TargetPool.GetTemporary(width, height, 16, TargetFormat.DefaultHdr);
        mCamera!.targetTexture = rt;
        _targetCamera = mCamera;

        if (commandBuffer is not null) DetachList();
        else commandBuffer = new RenderCommandList("scaled scene image");

        mesh ??= CreateQuad();
        commandBuffer.Clear();
        mat!.SetTexture(MainTexId, rt);
        commandBuffer.DrawMesh(mesh, Matrix4x4.Identity, mat);
        uiCamera!.AddCommandList(CameraPoint.BeforeOpaque, commandBuffer);
        _listCamera = uiCamera;
    }

    private bool CanScale()
    {
        if (mat is null)
        {
            Log.Warning("SceneCameraPixelCtrl: no drawing material " + _asset + " in " + _bundle + " (is the bundle loaded?); the scene stays at full size");
            return false;
        }
        if (!mCamera.Alive() || !uiCamera.Alive())
        {
            Log.Warning("SceneCameraPixelCtrl: the scene and UI cameras are needed to scale the scene; it stays at full size");
            return false;
        }
        return true;
    }

    private void CreateRectMaterial()
    {
        if (AssetManager.GetInstance().GetMaterial(_bundle, _asset) is not { } source || !source.IsAlive) return;
        mat = new Material(source) { storageFlags = StorageFlags.DontSave };
    }

    private void DetachList()
    {
        if (commandBuffer is null) return;
        if (_listCamera.Alive()) _listCamera!.RemoveCommandList(CameraPoint.BeforeOpaque, commandBuffer);
        if (uiCamera.Alive() && uiCamera != _listCamera) uiCamera!.RemoveCommandList(CameraPoint.BeforeOpaque, commandBuffer);
        _listCamera = null;
    }

    // Gives the image back and lets the scene camera draw to the screen again.
    private void ReleaseTarget()
    {
        if (rt is null) return;
        foreach (var camera in new[] { _targetCamera, mCamera })
            if (camera.Alive() && camera!.targetTexture == rt) camera.targetTexture = null;
        TargetPool.ReleaseTemporary(rt);
        rt = null;
        _targetCamera = null;
    }

    /// <summary>Two triangles over clip space; the drawing shader passes the positions through.</summary>
    private static Mesh CreateQuad() => new()
    {
        name = "scaled scene quad",
        storageFlags = StorageFlags.DontSave,
        vertices = [new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0)],
        uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)],
        triangles = [0, 1, 2, 1, 2, 3],
    };
}
