/*
 * Phases of a touch; InputState drops Ended and Canceled ones at BeginFrame.
 */
namespace Quarn.Engine.Platform;

public enum TouchStage
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
