using Quarn.Engine.Core;

namespace QuarnClient.Extension;

/// <summary>
/// Marks the way points related to the object that carries it. The list is filled where the object is
/// made (in its template); the host itself reads nothing of it.
/// </summary>
public sealed class PathPointInfo : Component
{
    public List<GameObject?> relationPointList = [];
}
