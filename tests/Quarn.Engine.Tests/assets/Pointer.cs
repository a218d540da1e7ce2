/*
 * Serves as a sample behaviour whose fields refer to an object, another Pointer and a material.
 */
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests.Assets;

public sealed class Pointer : FrameBehaviour
{
    public GameObject? target;
    public Pointer? other;
    public Material? material;
    public float speed = 1;
}
