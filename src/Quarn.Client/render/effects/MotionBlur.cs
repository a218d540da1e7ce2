using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A camera image effect that blends each new picture into a history image by "_Factor" and shows the
/// history, so moving things leave a trail. The history is made at the first picture and made again
/// whenever the picture's size changes.
/// </summary>
public sealed class MotionBlur : FrameBehaviour, IImageEffect
{
    /// <summary>The blend shader; its pass 0 mixes the drawn picture into the history by "_Factor".</summary>
    public Shader? shader;

    public Material? mat;

    /// <summary>The history image.</summary>
    public TargetTexture? rt;

    /// <summary>The frame rate the effect asks the application for, every frame.</summary>
    public int fps = 30;

    /// <summary>How much of each new picture goes into the history.</summary>
    public float factor = 0.5f;

    /// <summary>The camera whose depth-texture mode is cleared.</summary>
    public Camera? cam;

    public int _BeforeId;
    public int _FactorId;

    /// <summary>Kept with the effect; nothing reads it.</summary>
    public Matrix4x4 _PreviousViewProjectionMatrix = Matrix4x4.Identity;

    private bool _idsTaken;
    private bool _toldNoMaterial;

    protected override void OnEnable() => MakeMaterial();

    protected override void Start() => TakeIds();

    protected override void OnDestroy()
    {
        Log.Info("ReleaseRes");
        VrokCommonResource.SafeRelease(ref mat);
        VrokCommonResource.SafeRelease(ref rt);
    }

    public void ApplyImageEffect(TargetTexture source, TargetTexture? destination)
    {
        TakeIds();
        if (!Application.isPlaying) MakeMaterial();
        // The history follows the picture it blends: one of another size starts again from the
        // current picture. (Sized by the picture, not the screen, so a camera drawing into a texture of
        // its own keeps its history instead of losing it every frame.)
        else if (rt is not null && (rt.IsDestroyed || rt.width != source.width || rt.height != source.height))
            VrokCommonResource.SafeRelease(ref rt);

        // A material destroyed from outside counts as none: drawing with it would draw nothing.
        if (!mat.Alive()) mat = null;
        if (Application.isPlaying) MakeMaterial();
        if (mat is null)
        {
            if (!_toldNoMaterial)
            {
                _toldNoMaterial = true;
                Log.Warning("MotionBlur: no blend shader is set; the picture is shown without blur");
            }
            ImmediateDraw.Copy(source, destination);
            SetFrameRate();
            return;
        }

        if (rt is null)
        {
            rt = new TargetTexture(source.width, source.height, 0) { name = "MotionBlur history", storageFlags = StorageFlags.DontSave };
            ImmediateDraw.Copy(source, rt);
        }

        cam ??= GetComponent<Camera>();
        if (cam.Alive()) cam!.depthTextureMode = DepthTextureMode.None;
        mat.SetFloat(_FactorId, factor);
        ImmediateDraw.Copy(source, rt, mat, 0);
        ImmediateDraw.Copy(rt, destination);
        SetFrameRate();
    }

    // Kept as the effect has always done: it asks for its own frame rate every frame, over the
    // configured one.
    private void SetFrameRate() => Application.targetFrameRate = fps;

    private void MakeMaterial()
    {
        if (mat is null && shader.Alive())
            mat = new Material(shader!) { name = "MotionBlur", storageFlags = StorageFlags.DontSave };
    }

    private void TakeIds()
    {
        if (_idsTaken) return;
        _idsTaken = true;
        _BeforeId = Shader.PropertyToID("_Before");
        _FactorId = Shader.PropertyToID("_Factor");
    }
}
