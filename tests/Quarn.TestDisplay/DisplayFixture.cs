namespace Quarn.TestDisplay;

/// <summary>
/// A test fixture that gets the process its display before the first test that uses it (see
/// <see cref="ProcessDisplay"/>). When the run may skip window tests and no display can be had, it does
/// nothing: the tests that need one are skipped by their attributes.
/// </summary>
public sealed class DisplayFixture
{
    public DisplayFixture()
    {
        if (ProcessDisplay.SkipReason() is null) ProcessDisplay.Ensure();
    }
}
