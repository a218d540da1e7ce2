/*
 * Records, through its two frame callbacks, the data a test needs to compare time in fixed steps
 * with time in updates.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

/// <summary>Counts fixed steps and samples the time seen inside and outside them.</summary>
public sealed class FixedCounter : FrameBehaviour
{
    public int Steps;
    public readonly List<float> DeltaInFixed = [];
    public readonly List<float> DeltaInUpdate = [];
    /// <summary>
    /// Each flag remembers a single bad sample for good. FlagInFixed also stays true if no fixed
    /// step ran, so Steps has to be checked with it.
    /// </summary>
    public bool FlagInFixed = true, FlagInUpdate;

    protected internal override void FixedUpdate()
    {
        Steps++;
        DeltaInFixed.Add(Time.deltaTime);
        FlagInFixed &= Time.inFixedTimeStep;
    }

    protected internal override void Update()
    {
        DeltaInUpdate.Add(Time.deltaTime);
        FlagInUpdate |= Time.inFixedTimeStep;
    }
}
