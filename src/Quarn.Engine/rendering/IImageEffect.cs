namespace Quarn.Engine.Rendering;

/// <summary>
/// A component on a camera's object that turns the camera's picture into another: it reads
/// the source and must draw all of the destination (null: the camera's
/// final target, the screen when it has none). Effects run in component order, each reading what the
/// one before wrote.
/// </summary>
public interface IImageEffect
{
    void ApplyImageEffect(TargetTexture source, TargetTexture? destination);
}
