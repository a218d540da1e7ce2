using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// Passes a click on an image that shows a render texture on to the object under the scaled position,
/// skipping the image itself and objects of unwanted layers.
/// </summary>
public class RenderTextureEventTriggerListener : FrameBehaviour, IClickReceiver
{
    public float mScale = 1f;
    public int mIgnoreLayerMask;
    public int mLayerMask = 0x7FFFFFFF;
    private readonly List<PointerHit> mResults = [];
    private bool _passing;

    public void SetScale(float scale) => mScale = scale;
    public void SetLayer(int mask) => mLayerMask = mask;
    public void IgnoreLayer(int mask) => mIgnoreLayerMask = mask;

    public void OnPointerClick(PointerEventData eventData)
    {
        // A click that comes back here while being passed on (listeners passing to each other) would
        // loop without end; the first pass is the only one.
        if (_passing) return;
        mResults.Clear();
        eventData.position *= mScale;
        EventSystem.current?.RaycastAll(eventData, mResults);
        var self = eventData.pointerCurrentRaycast.gameObject;
        _passing = true;
        try
        {
            foreach (var r in mResults)
            {
                var go = r.gameObject;
                // The hit graphic may be a child drawn over the picture; the picture itself is skipped as well.
                if (go is null || go == self || go == gameObject) continue;
                int bit = 1 << go.layer;
                if ((mLayerMask & bit) == 0 || (mIgnoreLayerMask & bit) != 0) continue;
                EventDispatch.Execute(go, eventData, EventDispatch.pointerClickHandler);
                break;
            }
        }
        finally
        {
            _passing = false;
        }
    }
}
