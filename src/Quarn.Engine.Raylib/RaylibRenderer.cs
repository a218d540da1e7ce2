using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Draws one frame of a world into the current raylib window. Called between BeginDrawing and
/// EndDrawing by <see cref="RaylibBackend"/>.
/// </summary>
public sealed class RaylibRenderer
{
    /// <summary>What the frame is cleared to when no camera clears it.</summary>
    public static readonly RlColor NoCameraColor = new(0, 0, 0, 255);

    public void DrawFrame(World world)
    {
        RL.ClearBackground(ClearColor(Camera.allCameras));
    }

    /// <summary>
    /// The colour the frame starts from: the background of the first camera in drawing order that
    /// clears colour (solid colour or skybox; a skybox falls back to its background colour until skies
    /// are drawn). Cameras that clear only depth or nothing draw over what is there. Alpha is ignored:
    /// the window has no use for a transparent back buffer.
    /// </summary>
    public static RlColor ClearColor(IReadOnlyList<Camera> camerasInDrawOrder)
    {
        foreach (var cam in camerasInDrawOrder)
        {
            if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
                return RaylibConvert.ToRaylibOpaque(cam.backgroundColor);
        }
        return NoCameraColor;
    }
}
