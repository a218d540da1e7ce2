using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

/// <summary>An image effect that copies its source into its destination through its material, noting what it was given.</summary>
public sealed class CopyEffect : FrameBehaviour, IImageEffect
{
    public Material? Material;
    public bool Throws;
    public readonly List<(TargetTexture source, TargetTexture? destination)> Calls = [];

    public void ApplyImageEffect(TargetTexture source, TargetTexture? destination)
    {
        Calls.Add((source, destination));
        Journal.Add($"{name}.Effect({Material?.name}) @{RenderDevice.FrameOf(gameObject.World).StepCount}");
        if (Throws) throw new InvalidOperationException("effect broke");
        ImmediateDraw.Copy(source, destination, Material);
    }
}
