using Quarn.Engine.Core;

namespace Quarn.Engine.Tests.Animation;

/// <summary>A component whose members clips animate; its Update writes down what it saw.</summary>
public sealed class Swing : FrameBehaviour
{
    public float alpha = -1f;
    public bool hide = true;
    public float Level { get; set; }
    public int count;

    public readonly List<(float alpha, bool hide)> Seen = [];

    protected internal override void Update() => Seen.Add((alpha, hide));
}
