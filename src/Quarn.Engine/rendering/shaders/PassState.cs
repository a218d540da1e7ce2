namespace Quarn.Engine.Rendering;

/// <summary>
/// The fixed-function state a pass draws with. Blending is off while the factors are One/Zero for both
/// colour and alpha with <see cref="BlendOp.Add"/>.
/// </summary>
public sealed record PassState
{
    public CullSide Cull { get; init; } = CullSide.Back;
    public DepthCompare DepthTest { get; init; } = DepthCompare.LessEqual;
    public bool DepthWrite { get; init; } = true;
    public BlendFactor SrcColor { get; init; } = BlendFactor.One;
    public BlendFactor DstColor { get; init; } = BlendFactor.Zero;
    public BlendFactor SrcAlpha { get; init; } = BlendFactor.One;
    public BlendFactor DstAlpha { get; init; } = BlendFactor.Zero;
    public BlendOp ColorOp { get; init; } = BlendOp.Add;
    public BlendOp AlphaOp { get; init; } = BlendOp.Add;
    public ColorChannels ColorMask { get; init; } = ColorChannels.All;

    public bool Blends =>
        !(SrcColor == BlendFactor.One && DstColor == BlendFactor.Zero && SrcAlpha == BlendFactor.One && DstAlpha == BlendFactor.Zero
          && ColorOp == BlendOp.Add && AlphaOp == BlendOp.Add);

    public static readonly PassState Opaque = new();
}
