using Quarn.Engine.Core;

namespace Quarn.Engine.Tests;

/// <summary>A behaviour with no callbacks of its own, to own routines without filling the journal.</summary>
public sealed class Runner : FrameBehaviour
{
    public Action<Runner>? OnUpdateDo;
    protected internal override void Update() => OnUpdateDo?.Invoke(this);
}
