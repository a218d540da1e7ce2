using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>What a batch does with the stencil buffer (UI masks nest by counting up).</summary>
public enum StencilOp
{
    /// <summary>No stencil test.</summary>
    None = 0,
    /// <summary>Drawn where the stencil equals <see cref="DrawBatch.StencilRef"/>.</summary>
    Test = 1,
    /// <summary>Drawn where the stencil equals the reference, adding one there (a mask opening its area).</summary>
    Increment = 2,
    /// <summary>Drawn where the stencil equals the reference, taking one away (a mask closing its area again).</summary>
    Decrement = 3,
}
