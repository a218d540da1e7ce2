/*
 * Checks the life cycle of Singleton through a private Probe type, and UserRecord's two ways to
 * its instance. The instance is static and outlives a test, so both tests destroy it before they
 * begin.
 */
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class SingletonTests
{
    private sealed class Probe
    {
    }

    private sealed class ProbeHolder : Singleton<Probe>
    {
    }

    [Fact]
    public void InstanceIsMadeOnceAndDestroyMakesTheNextOneFresh()
    {
        ProbeHolder.DestroyInstance();
        var first = ProbeHolder.Instance;
        Assert.Same(first, ProbeHolder.Instance);
        // CreateInstance leaves an existing instance alone; it makes one only after
        // DestroyInstance.
        ProbeHolder.CreateInstance();
        Assert.Same(first, ProbeHolder.Instance);

        ProbeHolder.DestroyInstance();
        var second = ProbeHolder.Instance;
        Assert.NotSame(first, second);
        ProbeHolder.DestroyInstance();
        ProbeHolder.CreateInstance();
        Assert.NotSame(second, ProbeHolder.Instance);
    }

    [Fact]
    public void UserRecordIsReachedThroughInstanceAndGetInstance()
    {
        UserRecord.DestroyInstance();
        Assert.Same(UserRecord.Instance, UserRecord.GetInstance());
        UserRecord.DestroyInstance();
    }
}
