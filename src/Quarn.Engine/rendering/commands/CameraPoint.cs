namespace Quarn.Engine.Rendering;

/// <summary>Points in a camera's sequence where attached command lists run.</summary>
public enum CameraPoint : byte
{
    /// <summary>After the camera's target is bound and cleared, before its opaque geometry.</summary>
    BeforeOpaque,
    /// <summary>After the image effects, before the post-render hooks.</summary>
    AfterImageEffects,
}
