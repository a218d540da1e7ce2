/*
 * Carries one arrow-key step to the selected object's move handler; EventSystem pairs moveDir with
 * a unit moveVector, Up being (0, 1).
 */
using System.Numerics;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>A navigation event (arrow keys).</summary>
public class MoveEventData : UIEventData
{
    public MoveEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 moveVector { get; set; }
    public NavDirection moveDir { get; set; } = NavDirection.None;
}
