namespace Quarn.Engine.Rendering;

/// <summary>
/// A pass compiled with one keyword of each keyword set defined. The drawing backend compiles it on
/// first use and keeps its program in <see cref="NativeHandle"/>; a failed compile is remembered so it
/// is reported once.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderPass pass, string[] defines, string key)
    {
        Pass = pass;
        Defines = defines;
        Key = key;
    }

    public ShaderPass Pass { get; }
    public IReadOnlyList<string> Defines { get; }
    public string Key { get; }

    /// <summary>The backend's program, or a marker of a failed compile.</summary>
    public object? NativeHandle { get; set; }
}
