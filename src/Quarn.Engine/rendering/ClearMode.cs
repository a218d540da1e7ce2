/*
 * Chooses how a draw pass clears; a zero-initialised value matches no member.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

public enum ClearMode
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
