using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Timing;

namespace vrok_grass;

/// <summary>
/// Walks a demonstration role round its start position: out and back along a radius that turns about
/// the vertical axis, so the grass it bends traces a rosette.
/// </summary>
public sealed class MoveRole : FrameBehaviour
{
    public float radius = 10f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float speed = 78f;
    /// <summary>How fast the distance from the start swings in and out.</summary>
    public float speed2 = 1f;

    private Vector3 _start;
    private float _time;

    /// <summary>Seconds of frame time the role has walked.</summary>
    public float elapsed => _time;

    protected override void Start() => _start = transform.position;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _time += dt;
        float l = radius * (MathF.Sin(_time * speed2) * 0.5f + 0.5f);
        float degrees = (_time + dt) * speed;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        transform.position = _start + Vector3.Transform(new Vector3(0, 0, l), turn);
    }
}
