/*
 * Grades for background asset work; a new run starts at Normal.
 */
namespace Quarn.Engine.Platform;

public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
