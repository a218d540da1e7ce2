namespace QuarnClient;

/// <summary>How a rule property is copied from a parent material and reset.</summary>
public enum ShaderPropType
{
    Texture = 0,
    Color = 1,
    Float = 2,
    Int = 3,
    Vector = 4,
}
