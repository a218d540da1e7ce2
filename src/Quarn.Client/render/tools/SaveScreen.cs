using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Screen-capture settings on a camera: <see cref="Capture"/> renders the camera at
/// <see cref="width"/> x <see cref="height"/> times <see cref="scale"/> and writes the picture as PNG.
/// </summary>
public sealed class SaveScreen : FrameBehaviour
{
    public int width = 1920;
    public int height = 1080;
    public int scale = 2;
    public Camera? camera;

    protected override void OnEnable() => camera = GetComponent<Camera>();

    /// <summary>
    /// Renders the camera once into a picture of the capture size and writes it to <paramref name="path"/>
    /// as PNG. False, with the reason logged, without a camera, with a size that is not positive, without
    /// a window to read pixels from, or when the file cannot be written.
    /// </summary>
    public bool Capture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!camera.Alive()) camera = GetComponent<Camera>();
        if (!camera.Alive())
        {
            Log.Warning("SaveScreen: no camera on " + gameObject.name + " to capture");
            return false;
        }
        long w = (long)width * scale, h = (long)height * scale;
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
        {
            Log.Warning($"SaveScreen: a capture of {w} x {h} pixels cannot be made");
            return false;
        }

        var cam = camera!;
        var target = new TargetTexture((int)w, (int)h, 24) { name = "SaveScreen capture", storageFlags = StorageFlags.DontSave };
        var picture = new Texture2D((int)w, (int)h);
        var oldTarget = cam.targetTexture;
        var oldActive = TargetTexture.active;
        bool read;
        try
        {
            cam.targetTexture = target;
            cam.Render();
            TargetTexture.active = target;
            read = ImmediateDraw.ReadPixels(new RectF(0, 0, w, h), picture, 0, 0);
        }
        finally
        {
            TargetTexture.active = oldActive;
            cam.targetTexture = oldTarget;
            VrokCommonResource.SafeRelease(ref target);
        }
        try
        {
            if (!read) return false;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, picture.EncodeToPNG());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("SaveScreen: the capture could not be written to " + path + ": " + ex.Message);
            return false;
        }
        finally
        {
            DestroyImmediate(picture);
        }
    }
}
