namespace Quarn.Engine.UI;

/// <summary>One step of drawing the UI: a graphic's mesh, or the end of a stencil mask's branch.</summary>
public readonly record struct UIDrawCommand(Graphic graphic, UIMesh mesh, Canvas canvas, Canvas rootCanvas, bool popsStencil);
