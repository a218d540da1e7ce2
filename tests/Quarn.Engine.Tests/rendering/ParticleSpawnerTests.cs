/*
 * Runs a ParticleSpawner on a headless host that advances 0.1 s a frame and checks particle
 * counts, mesh vertices and state flags after a known number of frames. The first three tests get
 * their spawners from Make; the last builds a template from JSON, instantiates it and compares the
 * copy with the template. Expected counts follow from rate, burst, lifetime and frames stepped, so
 * changing the frame length changes them all.
 */
using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class ParticleSpawnerTests : EngineTest
{
    /// <summary>
    /// The object stays inactive until every field is set, so the effect starts with its final
    /// values. The setup callback runs after the defaults and can override them. Activation alone
    /// starts the effect: a burst is already counted before the first step.
    /// </summary>
    private static ParticleSpawner Make(HeadlessHost host, Action<ParticleSpawner>? setup = null)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSpawner>();
        ps.startLifetime = 1;
        ps.rateOverTime = 10;
        ps.startSpeed = 100;
        ps.spreadAngle = 0;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_follows_the_rate_and_particles_live_their_lifetime_on_game_time()
    {
        using var host = new HeadlessHost(0.1);
        var ps = Make(host);
        Assert.True(ps.isPlaying);
        host.StepFrames(5); // 0.5 s at 10 a second
        Assert.Equal(5, ps.particleCount);
        host.StepFrames(10); // a steady state: what was born in the last second
        // Ten a second living one second gives ten at most; the oldest sits right at the end of
        // its lifetime, so nine is accepted too.
        Assert.InRange(ps.particleCount, 9, 10);

        // Straight up at 100 units a second: the oldest particle is almost a second (100 units) out.
        var verts = ps.GetMesh().vertices.Vertices;
        // Each particle contributes four vertices, the corners of its quad.
        Assert.Equal(4 * ps.particleCount, verts.Count);
        float top = verts.Max(v => v.position.Y);
        Assert.InRange(top, 80, 111);

        ps.Stop();
        Assert.False(ps.isPlaying);
        // Eleven frames are 1.1 s, longer than the 1 s lifetime, so even a particle born just
        // before Stop has expired.
        host.StepFrames(11);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Time_scale_pause_and_a_one_shot_cycle_govern_the_effect()
    {
        using var host = new HeadlessHost(0.1);
        var ps = Make(host, p => { p.loop = false; p.duration = 0.5f; p.burstCount = 3; p.maxParticles = 6; });
        Assert.Equal(3, ps.particleCount); // the burst at the start
        host.StepFrames(3);
        Assert.Equal(6, ps.particleCount); // capped
        host.StepFrames(3);
        // At 0.6 s the 0.5 s cycle has ended, and isPlaying turns false although the burst's
        // particles are still within their 1 s lifetime.
        Assert.False(ps.isPlaying); // the single cycle is over; no more emission

        var paused = Make(host);
        host.StepFrames(3);
        paused.Pause();
        int n = paused.particleCount;
        // Unpaused, these 0.5 s would bring five more particles at 10 a second.
        host.StepFrames(5);
        Assert.Equal(n, paused.particleCount);

        Quarn.Engine.Timing.Time.timeScale = 0;
        try
        {
            var frozen = Make(host);
            host.StepFrames(5);
            Assert.Equal(0, frozen.particleCount);
        }
        finally
        {
            // The time scale is static, so it is restored even when the assertion fails; otherwise
            // later tests would run with game time standing still.
            Quarn.Engine.Timing.Time.timeScale = 1;
        }
    }

    [Fact]
    public void Colour_and_size_move_from_start_to_end_over_a_life()
    {
        using var host = new HeadlessHost(0.1);
        var ps = Make(host, p =>
        {
            // No rate and a burst of one leave a single particle, so the mesh holds just its four
            // corners; zero speed keeps it in place.
            p.rateOverTime = 0;
            p.burstCount = 1;
            p.startSpeed = 0;
            p.startSize = 20;
            p.endSizeFactor = 2;
            p.startColor = new Color(1, 0, 0, 1);
            p.endColor = new Color(0, 0, 1, 0);
        });
        host.StepFrames(5); // half its life
        var v = ps.GetMesh().vertices.Vertices;
        Assert.Equal(4, v.Count);
        // Halfway through life the size factor is halfway from 1 to 2, so the width is 20 * 1.5 =
        // 30, measured between opposite corners.
        Assert.Equal(30f, v[2].position.X - v[0].position.X, 2);
        Assert.Equal(0.5f, v[0].color.r, 2);
        Assert.Equal(0.5f, v[0].color.b, 2);
        Assert.Equal(0.5f, v[0].color.a, 2);
        Assert.False(ps.receivesHits);
    }

    [Fact]
    public void A_description_sets_the_fields_and_the_copy_plays_on_its_own()
    {
        using var host = new HeadlessHost(0.1);
        using var doc = JsonDocument.Parse("""
            {
              "name": "ui_eff_role_loading",
              "components": [ { "type": "ParticleSpawner", "fields": {
                  "rateOverTime": 20, "startLifetime": 0.5, "startSize": 12, "startColor": "#FF8000FF",
                  "endColor": [1, 1, 1, 0], "gravity": [0, -50, 0], "loop": true, "maxParticles": 50, "texture": { "$ref": "spark" } } } ]
            }
            """);
        var spark = new Texture2D(2, 2) { name = "spark" };
        var report = new RecordMapper.Report();
        var template = TemplateBuilder.Build(doc.RootElement, new Assets(spark), report);
        Assert.Empty(report.Problems);

        var copy = Instantiation.Instantiate(template);
        var ps = copy.GetComponent<ParticleSpawner>()!;
        Assert.Equal(20, ps.rateOverTime);
        Assert.Equal(new Vector3(0, -50, 0), ps.gravity);
        Assert.Equal(Color.FromBytes(255, 128, 0), ps.startColor);
        Assert.Same(spark, ps.mainTexture);
        host.StepFrames(5);
        // 0.5 s at 20 a second gives ten. The template's own spawner stays at zero, since only the
        // copy plays.
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(0, template.GetComponent<ParticleSpawner>()!.particleCount);
    }

    /// <summary>
    /// Resolves the texture's "$ref" by name alone, ignoring bundle and expected type; any other
    /// name, and every node path, gives null.
    /// </summary>
    private sealed class Assets(Texture2D spark) : IRecordResolver
    {
        public EngineObject? ResolveAsset(string? bundle, string name, Type expected) => name == spark.name ? spark : null;
        public EngineObject? ResolveNode(string path, string? component, Type expected) => null;
    }
}
