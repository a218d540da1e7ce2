using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests.Assets;

public sealed class Pointer : FrameBehaviour
{
    public GameObject? target;
    public Pointer? other;
    public Material? material;
    public float speed = 1;
}
