using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Shows one of several versions of an object by how big it appears. Each camera measures the group
/// (its <see cref="size"/> around <see cref="localReferencePoint"/>, scaled with the object) as a share of
/// the picture's height and draws the first level whose transition height that share reaches; past the
/// last level it draws none. Drawers of the other levels are left out of that camera's picture. A
/// disabled group leaves its drawers to draw as they are.
/// </summary>
public sealed class LodGroup : ListedBehaviour<LodGroup>
{
    private LodLevel[] _levels = [];

    /// <summary>The levels as read from a template (the same as <see cref="SetLevels"/>).</summary>
    public LodLevel[] levels
    {
        get => GetLevels();
        set => SetLevels(value);
    }

    /// <summary>The centre of the group in its object's space.</summary>
    public Vector3 localReferencePoint { get; set; }

    /// <summary>The group's extent in its object's space (the largest side of the box around its drawers).</summary>
    public float size { get; set; } = 1f;

    public int lodCount => _levels.Length;

    /// <summary>Copies of the levels, first (nearest) first.</summary>
    public LodLevel[] GetLevels()
    {
        var copy = new LodLevel[_levels.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = _levels[i].Copy();
        return copy;
    }

    /// <summary>
    /// Replaces the levels by copies of <paramref name="value"/>. Transition heights are kept within
    /// 0..1; a level set higher than the one before it is lowered to that one's, so the selection
    /// always walks from near to far.
    /// </summary>
    public void SetLevels(LodLevel?[]? value)
    {
        var list = new List<LodLevel>();
        float previous = 1f;
        foreach (var level in value ?? [])
        {
            if (level is null) continue;
            var copy = level.Copy();
            float h = float.IsFinite(copy.screenRelativeTransitionHeight) ? Math.Clamp(copy.screenRelativeTransitionHeight, 0f, 1f) : 0f;
            copy.screenRelativeTransitionHeight = Math.Min(h, previous);
            previous = copy.screenRelativeTransitionHeight;
            list.Add(copy);
        }
        _levels = [.. list];
    }

    /// <summary>
    /// Fits <see cref="localReferencePoint"/> and <see cref="size"/> to the world boxes of the levels'
    /// drawers, measured in the object's space. Without drawers the group stays as it was.
    /// </summary>
    public void RecalculateBounds()
    {
        var toLocal = transform.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var level in _levels)
            foreach (var d in level.drawers)
            {
                if (d is null || d.IsDestroyed) continue;
                var (lo, hi) = d.bounds;
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                    var local = Vector3.Transform(c, toLocal);
                    min = Vector3.Min(min, local);
                    max = Vector3.Max(max, local);
                }
                any = true;
            }
        if (!any) return;
        localReferencePoint = (min + max) * 0.5f;
        var extent = max - min;
        size = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
    }

    /// <summary>The group's centre in the world.</summary>
    internal Vector3 WorldReferencePoint => transform.TransformPoint(localReferencePoint);

    /// <summary>The group's size in the world: the local size times the object's largest scale.</summary>
    internal float WorldSize
    {
        get
        {
            var s = transform.lossyScale;
            return size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>
    /// The level shown at a screen-relative height: the first whose transition height it reaches, or -1
    /// (none) below the last.
    /// </summary>
    internal int LevelFor(float relativeHeight)
    {
        for (int i = 0; i < _levels.Length; i++)
            if (relativeHeight >= _levels[i].screenRelativeTransitionHeight) return i;
        return -1;
    }

    internal ReadOnlySpan<LodLevel> Levels => _levels;

    // A copy's levels must point at the copy's own drawers, not at those of the original.
    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        var own = new LodLevel[_levels.Length];
        for (int i = 0; i < own.Length; i++)
        {
            var copy = _levels[i].Copy();
            for (int k = 0; k < copy.drawers.Length; k++) copy.drawers[k] = remap(copy.drawers[k]) as SceneDrawer;
            own[i] = copy;
        }
        _levels = own;
    }

    private protected override List<LodGroup> OwnList => gameObject.World.RenderState.LodGroups;
}
