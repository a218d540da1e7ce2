/*
 * Ties a curve to its resolved target, so that each sample only evaluates the curve and writes the
 * value, with no lookup by path or name.
 */
using Quarn.Engine.Core;

namespace Quarn.Engine.Animation;

/// <summary>One curve of the playing clip tied to the member it drives on a live object.</summary>
internal readonly struct MotionBinding(MotionCurve curve, Component target, MotionBinding.Channel channel, int axis,
    Action<object, float>? setter, KeyBlend blend)
{
    public enum Channel : byte { Member, LocalPosition, LocalScale }

    public readonly MotionCurve Curve = curve;
    public readonly Component Target = target;
    public readonly Channel Kind = channel;
    public readonly int Axis = axis;
    /// <summary>
    /// Null for the two transform channels; a Member binding must carry one, as Apply calls it
    /// unchecked.
    /// </summary>
    public readonly Action<object, float>? Setter = setter;
    /// <summary>
    /// Overrides the curve's own blend: a bool member gets Held even where its curve says Linear.
    /// </summary>
    public readonly KeyBlend Blend = blend;

    public void Apply(float t)
    {
        // Bindings outlive their targets until the player binds again, so a destroyed one is
        // skipped.
        if (Target.IsDestroyed) return;
        float v = Curve.Evaluate(t, Blend);
        switch (Kind)
        {
            case Channel.Member:
                Setter!(Target, v);
                break;
            case Channel.LocalPosition:
            {
                var tr = (Transform)Target;
                // Each curve drives one axis: with axis 1 and v 5, (1, 2, 3) becomes (1, 5, 3).
                tr.localPosition = With(tr.localPosition, Axis, v);
                break;
            }
            case Channel.LocalScale:
            {
                var tr = (Transform)Target;
                tr.localScale = With(tr.localScale, Axis, v);
                break;
            }
        }
    }

    private static System.Numerics.Vector3 With(System.Numerics.Vector3 p, int axis, float v)
    {
        switch (axis)
        {
            case 0: p.X = v; break;
            case 1: p.Y = v; break;
            default: p.Z = v; break;
        }
        return p;
    }
}
