using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>Which UI program draws a batch.</summary>
public enum UIShaderKind
{
    Default = 0,
    Gray = 1,
}
