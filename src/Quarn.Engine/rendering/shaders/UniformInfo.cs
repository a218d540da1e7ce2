namespace Quarn.Engine.Rendering;

/// <summary>
/// A uniform declared in a pass's sources (found when the shader is read, headless), with the
/// property id its value is looked up by. <see cref="ArrayLength"/> is 0 for a single value.
/// </summary>
public sealed record UniformInfo(string Name, int PropertyId, UniformType Type, int ArrayLength);
