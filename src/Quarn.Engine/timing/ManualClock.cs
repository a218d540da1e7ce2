namespace Quarn.Engine.Timing;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    // The seconds as double bits, so reads and moves stay atomic without rounding each move to whole
    // ticks: a headless host moves the clock by its frame time, and the clock must add up exactly as
    // the frames' unscaled time does (1/30 s is not a whole number of ticks).
    private long _bits;

    public double Seconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));

    public void Advance(double seconds)
    {
        long seen, next;
        do
        {
            seen = Interlocked.Read(ref _bits);
            next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(seen) + seconds);
        }
        while (Interlocked.CompareExchange(ref _bits, next, seen) != seen);
    }
}
