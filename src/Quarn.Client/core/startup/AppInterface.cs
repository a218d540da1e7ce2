namespace QuarnClient;

/// <summary>
/// Services of the root component for code that is not a component itself: routines and components
/// run on the root object. Bound once during start-up; unusable before that.
/// </summary>
public static class AppInterface
{
    public static StartCoroutineFunc? StartCoroutine;
    public static StopCoroutineFunc? StopCoroutine;
    public static AddComponentFunc? AddComponent;
}
