namespace Quarn.Engine.Rendering;

/// <summary>A property a shader declares for its materials, with its type and default value.</summary>
public sealed record ShaderPropertyInfo(string Name, int PropertyId, ShaderValueKind Kind, ShaderValue Default);
