using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The role lighting of a scene: publishes the baked spherical-harmonics vectors under "_ROLE", the role
/// colour and the keyword "_ROLE_SH_AND_LIGHT" for one camera only, from before its opaque geometry
/// until after its image effects. The recordings are made once per enabling (or camera change), so a
/// new colour or new vectors take effect at the next one.
/// </summary>
public sealed class GlobalGIConfig : CmdBehaviour
{
    public const string RolePrefix = "_ROLE";
    public const string RoleKeyword = "_ROLE_SH_AND_LIGHT";

    public static readonly int _RoleColorId = Shader.PropertyToID("_RoleColor");

    public Color roleColor = new(1, 1, 1, 1);
    public VrokSH9? sh = new();

    public Vector4 SHAr => Element(0);
    public Vector4 SHAg => Element(1);
    public Vector4 SHAb => Element(2);
    public Vector4 SHBr => Element(3);
    public Vector4 SHBg => Element(4);
    public Vector4 SHBb => Element(5);
    public Vector4 SHC => Element(6);

    private Vector4 Element(int k) => sh?.coefficients is { } c && k < c.Length ? c[k] : Vector4.Zero;

    protected override void FixDataEnable(ShaderCmd cmd)
    {
        (sh ??= new VrokSH9()).Commint(RolePrefix, RoleKeyword, cmd);
        cmd.SetGlobalColor(_RoleColorId, roleColor);
    }

    protected override void FixDataDisable(ShaderCmd cmdEnd) => cmdEnd.DisableShaderKeyword(RoleKeyword);

    protected override void OnEnabled() { }

    protected override void OnDisabled() { }

    protected override bool IsDirty() => false;

    // The baked vectors are this component's own: a copy must not share (and later change) the original's.
    protected override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(original, remap);
        sh = sh?.Clone();
    }
}
