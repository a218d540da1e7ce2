namespace Quarn.Engine.Rendering;

/// <summary>
/// One level of a <see cref="LodGroup"/>: the drawers it shows and the screen-relative height (0..1,
/// the group's height on screen over the screen's height) down to which it is shown.
/// </summary>
public sealed class LodLevel
{
    public LodLevel() { }

    public LodLevel(float screenRelativeTransitionHeight, SceneDrawer?[] drawers)
    {
        this.screenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.drawers = drawers ?? [];
    }

    public float screenRelativeTransitionHeight;

    public SceneDrawer?[] drawers = [];

    internal LodLevel Copy() => new(screenRelativeTransitionHeight, (SceneDrawer?[])drawers.Clone());
}
