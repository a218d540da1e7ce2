using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Tweening;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// The start-up message box, shown before the scripts' own UI exists: title, rich text, confirm, cancel
/// and close buttons, one- or two-button layout and a count-down that closes it. Each message gets a
/// new box.
/// </summary>
public sealed class InitMsgBoxView
{
    public bool IsOpen;
    public string mLayoutBundlePath = "ui/smallalertpanel.ab";
    public string mLayoutDescName = "smallalertPanel_desc";
    public Transform? mRootTransform;
    public UIPrefabDesc? mUIPrefabDesc;
    public readonly Dictionary<string, GameObject> mUIObjMap = [];
    private TweenSequence? mDelaySequence;

    private bool HasLayout => IsOpen && mRootTransform.Alive();

    public void OpenView()
    {
        if (IsOpen) return;
        IsOpen = true;
        mRootTransform = UIManager.Instance.CreateLayout(mLayoutBundlePath, mLayoutDescName, out mUIPrefabDesc);
        if (!mRootTransform.Alive()) { mRootTransform = null; return; }
        UIManager.Instance.AddToUIRoot(mRootTransform);
        var tip = GetComp<Text>("tipLabel");
        if (tip.Alive()) tip!.supportRichText = true;
    }

    public void CloseView()
    {
        if (!IsOpen) return;
        IsOpen = false;
        mDelaySequence?.Kill();
        mDelaySequence = null;
        if (mRootTransform.Alive()) EngineObject.Destroy(mRootTransform!.gameObject);
        mRootTransform = null;
        mUIObjMap.Clear();
    }

    public GameObject? GetUIObj(string name)
    {
        return mUIPrefabDesc?.FindNode(mRootTransform, name);
    }

    private T? GetComp<T>(string name) where T : Component
    {
        var go = GetUIObj(name);
        return go.Alive() ? go!.GetComponent<T>() : null;
    }

    private void SetText(string name, string text)
    {
        var t = GetComp<Text>(name);
        if (t.Alive()) t!.text = text ?? "";
    }

    private void SetVisible(string name, bool visible) => GetUIObj(name)?.SetActive(visible);

    private void SetX(string name, float x)
    {
        if (GetUIObj(name)?.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    /// <summary>
    /// Adds a click action to a button through its click listener. The shared click helper replaces a
    /// callback (and makes an element that draws nothing hit by raycasts); the box's actions add up, so
    /// the first goes through the helper and later ones join the same listener.
    /// </summary>
    private void AddClick(string name, ClickEventTriggerListener.EventPosDelegate? action)
    {
        if (!HasLayout || action is null) return;
        var go = GetUIObj(name);
        if (!go.Alive()) return;
        var t = go!.transform;
        var listener = t.GetComponent<ClickEventTriggerListener>();
        if (listener?.onClick is null) TransformExtensions.AddClickEventListener(t, action);
        else listener.onClick += action;
    }

    public void SetTitle(string title)
    {
        if (HasLayout) SetText("titleLabel", title);
    }

    public void SetContent(string txt)
    {
        if (HasLayout) SetText("tipLabel", txt);
    }

    public void SetOkCallBack(ClickEventTriggerListener.EventPosDelegate? action) => AddClick("btnConfirm", action);
    public void SetCancelCallBack(ClickEventTriggerListener.EventPosDelegate? action) => AddClick("btnCancel", action);
    public void SetCloseCallBack(ClickEventTriggerListener.EventPosDelegate? action) => AddClick("btnClose", action);

    public void SetParams(int style, string title, string content)
    {
        if (!HasLayout) return;
        SetVisible("btnClose", true);
        AddClick("btnCancel", (_, _) => CloseView());
        SetTitle(title);
        SetContent(content);
        if (style == 2)
        {
            SetVisible("btnCancel", true);
            SetVisible("btnCancelLabel", true);
            SetX("btnConfirm", 23);
            SetX("btnConfirmLabel", 89);
        }
        else if (style == 1)
        {
            SetVisible("btnCancel", false);
            SetVisible("btnCancelLabel", false);
            SetX("btnConfirm", -91);
            SetX("btnConfirmLabel", -25);
        }
    }

    /// <summary>Counts down once a second in the text line, then closes; a bad format is logged and the box still closes.</summary>
    public void SetDelayClose(int dur, string fmtStr)
    {
        if (!HasLayout) return;
        var seq = Tween.TweenSequence();
        for (int i = 1; i <= dur; i++)
        {
            int left = dur - i;
            seq.AppendInterval(1f);
            seq.AppendCallback(() =>
            {
                try
                {
                    SetContent(string.Format(System.Globalization.CultureInfo.InvariantCulture, fmtStr ?? "", left));
                }
                catch (FormatException e)
                {
                    Log.Error("InitMsgBoxView::SetDelayClose(): " + e.Message);
                }
            });
        }
        seq.OnComplete(CloseView);
        mDelaySequence = seq;
        seq.Restart();
    }
}
