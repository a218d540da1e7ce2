using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Full-screen bloom on a camera: a bright quarter-size copy of the picture is blurred twice each way
/// and added back over the picture.
/// </summary>
public sealed class BlurEffect : FrameBehaviour, IImageEffect
{
    public const string ShaderName = "Hidden/Vrok/Blur";

    private static readonly int _BlurTex = Shader.PropertyToID("_BlurTex");
    private static readonly int _BloomParams = Shader.PropertyToID("_BloomParams");

    public Shader? shader;
    public float bloomPower = 1;
    public float brightness = 1;
    public Material? mat;

    private bool _reportedMissing;

    public void ApplyImageEffect(TargetTexture source, TargetTexture? destination)
    {
        if (!mat.Alive())
        {
            if (!shader.Alive()) shader = Shader.Find(ShaderName);
            if (!shader.Alive())
            {
                // Nothing to blur with: the picture goes through unchanged, said once.
                if (!_reportedMissing) Log.Warning("BlurEffect: the shader " + ShaderName + " is missing; the picture is not blurred");
                _reportedMissing = true;
                ImmediateDraw.Copy(source, destination);
                return;
            }
            mat = new Material(shader!) { storageFlags = StorageFlags.DontSave };
        }

        // A screen smaller than four pixels still gets a one-pixel blur target.
        int w = Math.Max(1, Screen.width / 4), h = Math.Max(1, Screen.height / 4);
        var a = TargetPool.GetTemporary(w, h, 0);
        var b = TargetPool.GetTemporary(w, h, 0);
        try
        {
            mat!.SetVector(_BloomParams, new Vector4(1.2f, bloomPower, brightness, 1));
            mat.SetTexture(_BlurTex, a);
            ImmediateDraw.Copy(source, a, mat, 0);
            ImmediateDraw.Copy(a, b, mat, 1);
            ImmediateDraw.Copy(b, a, mat, 2);
            ImmediateDraw.Copy(a, b, mat, 1);
            ImmediateDraw.Copy(b, a, mat, 2);
            ImmediateDraw.Copy(source, destination, mat, 3);
        }
        finally
        {
            TargetPool.ReleaseTemporary(a);
            TargetPool.ReleaseTemporary(b);
        }
    }

    protected override void OnDestroy()
    {
        if (mat.Alive()) DestroyImmediate(mat);
        mat = null;
    }
}
