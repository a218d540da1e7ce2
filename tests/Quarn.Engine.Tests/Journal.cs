using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

/// <summary>
/// What the probes saw, in call order. Probes write here from Awake on, before a test can hand them
/// anything, so the journal is shared; tests run one at a time and each test class clears it.
/// </summary>
public static class Journal
{
    private static readonly List<(int Frame, string Line)> Lines = [];

    public static void Add(string line) => Lines.Add((Time.frameCount, line));

    public static void Clear() => Lines.Clear();

    public static string[] All => Lines.Select(l => l.Line).ToArray();

    public static string[] InFrame(int frame) => Lines.Where(l => l.Frame == frame).Select(l => l.Line).ToArray();

    /// <summary>Frames in which <paramref name="line"/> was written.</summary>
    public static int[] FramesOf(string line) => Lines.Where(l => l.Line == line).Select(l => l.Frame).ToArray();

    public static int Count(string line) => Lines.Count(l => l.Line == line);
}
