using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

/// <summary>Clears the journal for every test (xunit makes a new instance per test).</summary>
public abstract class EngineTest
{
    protected EngineTest()
    {
        Journal.Clear();
        Probe.Fault = null;
    }

    protected const double Dt = 1.0 / 30.0;
}
