/*
 * Names a move's direction; EventSystem sends no move event for None.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

public enum NavDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }
