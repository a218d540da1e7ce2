/*
 * Names how a press state changed; an unset value reads as Pressed, not NotChanged.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

public enum PressChange { Pressed = 0, Released = 1, PressedAndReleased = 2, NotChanged = 3 }
