using Quarn.Engine.Assets;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Raylib;

/// <summary>
/// What a target texture's <see cref="Texture.NativeHandle"/> holds: its framebuffer, colour texture
/// and (with depth bits) sampleable depth texture in one GL context, and the version they were made at.
/// </summary>
internal sealed class GlTarget
{
    public int Context;
    public int Version = int.MinValue;
    public uint Fbo, Color, Depth;
    public int Width, Height;
    public bool Mipmapped;
    /// <summary>Making it failed at this version (reported once; drawing into it is skipped).</summary>
    public bool Failed;
    /// <summary>Drawn into since its mipmaps were last made.</summary>
    public bool Dirty;
    public SampleFilter Filter = (SampleFilter)(-1);
    public SampleWrap Wrap;
}
