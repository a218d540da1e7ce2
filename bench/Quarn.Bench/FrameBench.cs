using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Bench;

/// <summary>
/// The host's own cost per frame, headless and without scripts: an empty world, and a world with 100
/// objects carrying a trivial behaviour, against a plain loop that calls the same number of empty
/// virtual methods.
/// </summary>
public static class FrameBench
{
    private sealed class Spin : FrameBehaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    private abstract class Plain { public abstract void Tick(); }
    private sealed class PlainSpin : Plain { public int Count; public override void Tick() => Count++; }

    public static void Run()
    {
        const int frames = 20_000;
        double empty;
        using (var host = new HeadlessHost())
            empty = Program.TimePerIteration(frames, n => { for (int i = 0; i < n; i++) host.Step(); });

        double hundred;
        using (var host = new HeadlessHost())
        {
            for (int i = 0; i < 100; i++) new GameObject("o" + i).AddComponent<Spin>();
            host.Step();
            hundred = Program.TimePerIteration(frames, n => { for (int i = 0; i < n; i++) host.Step(); });
        }

        var plain = Enumerable.Range(0, 100).Select(_ => (Plain)new PlainSpin()).ToArray();
        double baseline = Program.TimePerIteration(frames, n =>
        {
            for (int i = 0; i < n; i++)
                foreach (var p in plain) p.Tick();
        });

        Console.WriteLine($"empty world:                 {empty,10:F0} ns/frame");
        Console.WriteLine($"100 behaviours:              {hundred,10:F0} ns/frame");
        Console.WriteLine($"plain loop of 100 calls:     {baseline,10:F0} ns/frame");
        Console.WriteLine($"per-behaviour cost:          {(hundred - empty) / 100,10:F1} ns (plain call {baseline / 100:F1} ns, ratio {(hundred - empty) / Math.Max(baseline, 1):F1}x)");
    }
}
