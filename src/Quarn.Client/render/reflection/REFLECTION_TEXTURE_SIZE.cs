namespace QuarnClient;

/// <summary>By how much the reflection image is smaller than its camera's picture, each way.</summary>
public enum REFLECTION_TEXTURE_SIZE
{
    s0 = 1,
    s1 = 2,
    s2 = 3,
    s4 = 4,
    s5 = 5,
}
