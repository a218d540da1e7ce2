using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A minimal particle effect: an emitter that sends out square particles from a disc around its origin
/// at a rate, each living a while, moving at a start speed (plus gravity), shrinking or growing and
/// fading from a start to an end colour. Simulation runs on game time in the object's local space
/// (the particles move with the object), headless like everything else; the particles are a graphic,
/// so under a canvas they draw in the UI's order and masks, and outside any canvas every camera that
/// sees the object's layer draws them. The public fields are what object descriptions set.
/// </summary>
public sealed class ParticleSpawner : ClippableGraphic
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 1f;
    /// <summary>Speed of a new particle, in local units per second, straight out (up, spread by <see cref="spreadAngle"/>).</summary>
    public float startSpeed = 50f;
    /// <summary>Side of a new particle's square, in local units.</summary>
    public float startSize = 20f;
    /// <summary>Size at the end of its life as a fraction of the start size.</summary>
    public float endSizeFactor = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Particles emitted per second.</summary>
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int burstCount;
    public int maxParticles = 200;
    /// <summary>Radius of the disc (in the local XY plane) new particles start on.</summary>
    public float shapeRadius;
    /// <summary>Half-angle of the cone of directions around local up, in degrees (180: all around).</summary>
    public float spreadAngle = 25f;
    /// <summary>Acceleration in local units per second squared.</summary>
    public Vector3 gravity;
    /// <summary>Degrees per second a particle turns about the view axis.</summary>
    public float rotationSpeed;
    public float simulationSpeed = 1f;
    /// <summary>The particles' picture (white squares without).</summary>
    public Texture2D? texture;
    public bool useUnscaledTime;
    public int randomSeed;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Rotation;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time, _emitDebt;
    private bool _playing, _paused;
    private Random _random = new(0);

    /// <summary>Particles are decoration: the pointer goes through them unless a description says otherwise.</summary>
    public ParticleSpawner() => receivesHits = false;

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    public override Texture mainTexture => texture ?? base.mainTexture;

    public void Play()
    {
        if (!_playing) Restart();
        _paused = false;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _paused = false;
        if (clear) Clear();
    }

    public void Pause() => _paused = true;

    public void Clear()
    {
        _count = 0;
        SetVerticesDirty();
    }

    /// <summary>Moves the effect on by <paramref name="seconds"/> as if time had passed (from the start with <paramref name="restart"/>).</summary>
    public void Simulate(float seconds, bool restart = false)
    {
        if (restart)
        {
            Restart();
            _playing = true;
        }
        const float step = 1f / 30f;
        for (float left = Math.Max(0, seconds); left > 0; left -= step) Step(Math.Min(step, left));
        SetVerticesDirty();
    }

    private void Restart()
    {
        _playing = true;
        _paused = false;
        _count = 0;
        _time = 0;
        _emitDebt = 0;
        _random = new Random(randomSeed);
        Emit(burstCount);
    }

    /// <summary>Enabled effects (the ones outside canvases are drawn by the cameras that see their layer).</summary>
    internal static readonly List<ParticleSpawner> Live = [];

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!Live.Contains(this)) Live.Add(this);
        if (playOnAwake && !_playing) Restart();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Live.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        Live.Remove(this);
    }

    protected internal override void Update()
    {
        if (_paused || (!_playing && _count == 0)) return;
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * Math.Max(0, simulationSpeed);
        if (dt <= 0) return;
        Step(dt);
        SetVerticesDirty();
    }

    private void Step(float dt)
    {
        // Age and move what lives; drop what died (order kept: older particles draw first).
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += rotationSpeed * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (!_playing) return;

        _time += dt;
        _emitDebt += Math.Max(0, rateOverTime) * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
        if (_time >= duration && duration > 0)
        {
            if (loop)
            {
                _time %= duration;
                Emit(burstCount);
            }
            else _playing = false;
        }
    }

    private void Emit(int n)
    {
        for (int k = 0; k < n && _count < Math.Max(0, maxParticles); k++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float r = shapeRadius * MathF.Sqrt((float)_random.NextDouble());
            float spread = Math.Clamp(spreadAngle, 0, 180) * MathUtil.Deg2Rad * (float)(_random.NextDouble() * 2 - 1);
            var dir = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0);
            _particles[_count++] = new Particle
            {
                Position = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0),
                Velocity = dir * startSpeed,
                Life = Math.Max(1e-3f, startLifetime),
            };
        }
    }

    protected override void FillVertices(VertexSink vh)
    {
        vh.Clear();
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            float t = Math.Clamp(p.Age / p.Life, 0, 1);
            float half = startSize * (1 + (endSizeFactor - 1) * t) / 2;
            var c = Color.Lerp(startColor, endColor, t);
            c = new Color(c.r * color.r, c.g * color.g, c.b * color.b, c.a * color.a);
            float cos = MathF.Cos(p.Rotation * MathUtil.Deg2Rad), sin = MathF.Sin(p.Rotation * MathUtil.Deg2Rad);
            Vector3 Corner(float x, float y) => p.Position + new Vector3(x * cos - y * sin, x * sin + y * cos, 0);
            int start = vh.currentVertCount;
            vh.AddVert(Corner(-half, -half), c, new Vector4(0, 0, 0, 0));
            vh.AddVert(Corner(-half, half), c, new Vector4(0, 1, 0, 0));
            vh.AddVert(Corner(half, half), c, new Vector4(1, 1, 0, 0));
            vh.AddVert(Corner(half, -half), c, new Vector4(1, 0, 0, 0));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(original, remap);
        _particles = new Particle[16];
        _count = 0;
        _playing = false;
        _paused = false;
        _random = new Random(randomSeed);
    }
}
