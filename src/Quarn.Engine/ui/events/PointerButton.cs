/*
 * Tells which mouse button a pointer stands for; fingers count as Left.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
