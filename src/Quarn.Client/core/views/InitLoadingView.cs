/*
 * Draws the start-up loading screen: a picture that covers the screen, a progress bar with a
 * particle effect at its tip, a percentage and a tips line. InitModule owns the view, picks the
 * picture number and queues the assets, so its loaders should have finished before OpenView builds
 * the layout. OpenView prepares the nodes through InitUI and then shows the stored text; after
 * that SetLoadingText and SetLoadingPercent update the nodes until CloseView destroys them. Text
 * and progress are kept in the view itself, so both setters still do part of their work when the
 * layout could not be built.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>The loading screen shown from the Init state until the scripts close it.</summary>
public sealed class InitLoadingView
{
    public enum LoadingMode { Normal = 0, ShenHe = 1 }

    /// <summary>
    /// Position of the effect at progress 0, relative to the bar's background; SetLoadingPercent
    /// adds the filled width to X.
    /// </summary>
    private const float EffectX = -273, EffectY = 323;

    public bool IsOpen;
    public string mLayoutBundlePath = "ui/ui_initial.ab";
    public string mLayoutDescName = "initloadingpanel_desc";
    public string mLoadingText = "";
    public int picIndex = 1;
    public Transform? mRootTransform;
    public UIPrefabDesc? mUIPrefabDesc;
    public Texture2D? mBgTexture;

    private RectTransform? mSlider, mSliderBg, mBottom;
    private Vector2 mSliderSize, mSliderBgSize;
    private RectF mBottomRect;
    private Transform? mEffect;

    /// <summary>The last progress shown (0..1).</summary>
    public float Progress { get; private set; }

    /// <summary>The loading picture's bundle: the language folder when the index knows it, else the plain one.</summary>
    public static string LoadingPicBundle(int n)
    {
        // With language en and picture 3 the index is asked for muti_lang/en/outpic/loading3.ab;
        // when it has no entry the result is outpic/loading3.ab. InitModule queues the same
        // result, so loading and display agree on the bundle.
        string lang = GameConfig.GetLanguageCode() ?? "";
        string langBundle = string.Format(System.Globalization.CultureInfo.InvariantCulture, "muti_lang/{0}/outpic/loading{1}.ab", lang, n);
        return AssetPathCache.Instance.GetFileCrc(langBundle) is not null
            ? langBundle
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "outpic/loading{0}.ab", n);
    }

    public GameObject? GetUIObj(string name)
    {
        return mUIPrefabDesc?.FindNode(mRootTransform, name);
    }

    private T? Get<T>(string name) where T : Component
    {
        // The node can be missing from the layout or already destroyed; both give null, which is
        // why callers test Alive before each use.
        var go = GetUIObj(name);
        return go.Alive() ? go!.GetComponent<T>() : null;
    }

    private void SetVisible(string name, bool visible) => GetUIObj(name)?.SetActive(visible);

    public void OpenView()
    {
        if (IsOpen) return;
        // Set before the layout is built because SetLoadingText, called below, does nothing
        // visible while IsOpen is false. It also stays true when the layout is missing, and the
        // setters then only store their values.
        IsOpen = true;
        mRootTransform = UIManager.Instance.CreateLayout(mLayoutBundlePath, mLayoutDescName, out mUIPrefabDesc);
        if (!mRootTransform.Alive()) { mRootTransform = null; return; }
        UIManager.Instance.AddToRoot(mRootTransform, UIManager.Instance.mUIRootTrans);
        // InitUI hides the bar and its labels, and SetLoadingText decides whether they appear, so
        // this order must stay.
        InitUI();
        SetLoadingText(mLoadingText);
        SetVisible("bgGray", false);

        // A picture still alive from an earlier opening is used again, whatever picIndex says by
        // then.
        if (!mBgTexture.Alive()) mBgTexture = AssetManager.Instance.GetTexture2D(LoadingPicBundle(picIndex), "loading" + picIndex);
        var bg = Get<Image>("bg");
        if (mBgTexture.Alive() && bg.Alive())
        {
            var tex = mBgTexture!;
            bg!.sprite = Sprite.Create(tex, new RectF(0, 0, tex.width, tex.height), Vector2.Zero);
            var mat = AssetManager.Instance.GetMaterial("default.ab", "mat_ui_default");
            if (mat.Alive()) bg.material = mat!;
            bg.SetNativeSize();
            var rootRect = (UIManager.Instance.mUIRootTrans as RectTransform)?.rect ?? default;
            UIManager.Instance.GetFullScreenUISize(out float uiW, out float uiH);
            // The root's real rectangle wins over the size computed at start, but only once it has
            // a positive width and height.
            if (rootRect.width > 0 && rootRect.height > 0) { uiW = rootRect.width; uiH = rootRect.height; }
            // The larger ratio makes the picture cover the screen without distortion, and the
            // surplus hangs over the edges. A 1000 x 500 picture on 1334 x 750 units gives
            // max(1.5, 1.334) = 1.5, so it is drawn 1500 x 750.
            float s = Math.Max(uiH / tex.height, uiW / tex.width);
            bg.transform.localScale = new Vector3(s, s, 1);
        }
        var adapter = mRootTransform!.gameObject.AddComponent<UIAdapter>();
        adapter.SetBG(GetUIObj("bg")?.transform);
    }

    private void InitUI()
    {
        if (mRootTransform is RectTransform root)
        {
            root.anchorMin = root.anchorMax = new Vector2(0.5f, 0.5f);
            root.pivot = new Vector2(0.5f, 0.5f);
        }
        var bg = Get<Image>("bg");
        if (bg.Alive())
        {
            bg!.type = Image.Type.Filled;
            bg.fillMethod = Image.FillMethod.Horizontal;
            bg.fillOrigin = (int)Image.OriginHorizontal.Left;
            bg.fillAmount = 1;
        }
        var sliderImage = Get<Image>("slider");
        if (sliderImage.Alive()) sliderImage!.type = Image.Type.Sliced;
        var sliderBgImage = Get<Image>("sliderBg");
        if (sliderBgImage.Alive()) sliderBgImage!.type = Image.Type.Sliced;

        mSlider = GetUIObj("slider")?.transform as RectTransform;
        mSliderBg = GetUIObj("sliderBg")?.transform as RectTransform;
        mBottom = GetUIObj("bottom")?.transform as RectTransform;
        // Read before the pivot and position change below, which need the width from the layout.
        if (mSlider.Alive()) mSliderSize = mSlider!.sizeDelta;
        SetVisible("slider", false);
        SetVisible("sliderBg", false);
        SetVisible("progressLabel", false);
        if (mSlider.Alive())
        {
            // With the pivot on the left edge a change of width grows the bar to the right only.
            // Moving it left by half its width keeps a bar with a centred pivot where it was: at x
            // 0 and width 600 it goes to -300.
            mSlider!.pivot = new Vector2(0, 0.5f);
            var p = mSlider.anchoredPosition;
            mSlider.anchoredPosition = new Vector2(p.X - mSliderSize.X / 2, p.Y);
        }
        // This width, not the slider's own, is the full length that SetLoadingPercent scales.
        if (mSliderBg.Alive()) mSliderBgSize = mSliderBg!.sizeDelta;
        if (mBottom.Alive()) mBottomRect = mBottom!.rect;

        var desc = AssetManager.Instance.GetParticlePrefabDesc("effect/ui/ui_eff_role_loading.ab", "particle_desc");
        mEffect = desc?.CreateObj();
        if (mEffect.Alive())
        {
            // As a child of the bar's background the effect moves, hides and is destroyed together
            // with it.
            mEffect!.SetParent(mSliderBg, false);
            mEffect.localPosition = new Vector3(EffectX, EffectY, 0);
            mEffect.localScale = Vector3.One;
        }
    }

    private static bool HideSliderForReview() => GameConfig.GetClientConfig("ShenheHideSlider", "") == "1";

    public void SetLoadingText(string str)
    {
        mLoadingText = str ?? "";
        // The text is already stored at this point, so a call made before OpenView is not lost:
        // OpenView passes mLoadingText in again.
        if (!IsOpen || !mRootTransform.Alive()) return;
        // The nodes are hidden only when the client setting is 1 and the server value is anything
        // but 0; either one alone leaves them visible.
        bool visible = !(HideSliderForReview() && GameConfig.GetServerConfig("shenhe") != "0");
        SetVisible("slider", visible);
        SetVisible("sliderBg", visible);
        SetVisible("progressLabel", visible);
        SetVisible("tipsLabel", visible);
        var tips = Get<Text>("tipsLabel");
        if (tips.Alive()) tips!.text = mLoadingText;
    }

    /// <summary>The label of a progress: halves go to the even percentage.</summary>
    public static string PercentText(float v) =>
        Math.Round(v * 100.0, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void SetLoadingPercent(float val)
    {
        if (!IsOpen) return;
        // NaN, as from 0 divided by 0 when there is nothing to load, counts as complete, and
        // values above 1 are cut to 1.
        float v = float.IsNaN(val) || val > 1 ? 1 : val;
        Progress = v;
        if (!mRootTransform.Alive()) return;
        // At progress 0.5 with a background 600 wide the bar becomes 300 wide and the effect moves
        // to x 300 - 273 = 27, which keeps it level with the bar's end.
        if (mSlider.Alive()) mSlider!.sizeDelta = new Vector2(v * mSliderBgSize.X, mSlider.sizeDelta.Y);
        if (mEffect.Alive()) mEffect!.localPosition = new Vector3(v * mSliderBgSize.X + EffectX, EffectY, 0);
        var label = Get<Text>("progressLabel");
        if (label.Alive()) label!.text = PercentText(v);
        if (HideSliderForReview() && GameConfig.GetServerConfig("shenhe") == "1")
        {
            var tips = Get<Text>("tipsLabel");
            // Gives one to three dots from the clock: second 10 gives 10 % 3 + 1 = 2. They are
            // added to the stored text, not to the label's, so they don't pile up from call to
            // call.
            long dots = DateTimeOffset.UtcNow.ToUnixTimeSeconds() % 3 + 1;
            if (tips.Alive()) tips!.text = mLoadingText + new string('.', (int)dots);
        }
    }

    public void CloseView()
    {
        if (!IsOpen) return;
        IsOpen = false;
        // Destroying the root takes the bar, the labels and the effect with it. The references are
        // dropped before unused assets are unloaded.
        if (mRootTransform.Alive()) EngineObject.Destroy(mRootTransform!.gameObject);
        mRootTransform = null;
        mEffect = null;
        AssetManager.Instance.UnLoadUnuseAsset();
    }

    public void SetLoadingPicIndex(int index) => picIndex = index;
    public void SetLoadingMode(LoadingMode mode) { }
    public void ShowDonwloadTips(string text, Action? onConfirm, Action? onCancel) { }
}
