using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// The UI camera, the UI root canvas scaled to the design size and the UI event system, all kept across
/// scene loads; builds UI layouts from UI template descriptions.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    public static Vector2 ResolutionSize = new(1334, 750);

    public GameObject? mUIRoot;
    public Transform? mUIRootTrans;
    public Transform? mCopyUIRootTrans;
    public Camera? mCamera;
    public float mScaleFactor = 1;
    public Vector2 mUISize;

    public GameObject? UIRoot => mUIRoot;
    public Camera? UICamera => mCamera;

    public static UIManager GetInstance() => Instance;

    public void Start()
    {
        if (mUIRoot.Alive()) return;
        int uiLayer = LayerBits.NameToLayer("UI");

        var camObj = new GameObject("_UICamera");
        EngineObject.DontDestroyOnLoad(camObj);
        camObj.layer = uiLayer;
        mCamera = camObj.AddComponent<Camera>();
        mCamera.clearFlags = ClearMode.SolidColor;
        mCamera.cullingMask = 1 << uiLayer;
        mCamera.nearClipPlane = 0.1f;
        mCamera.farClipPlane = 1010f;
        mCamera.orthographic = true;
        mCamera.orthographicSize = 750f * 0.5f / 100f;
        mCamera.depth = 100;
        mCamera.backgroundColor = new Color(1, 1, 1, 1);
        camObj.transform.position = new Vector3(0, 0, -10000);

        mUIRoot = new GameObject("_UIRoot", typeof(RectTransform));
        mUIRoot.layer = uiLayer;
        EngineObject.DontDestroyOnLoad(mUIRoot);
        var canvas = mUIRoot.AddComponent<Canvas>();
        canvas.renderMode = CanvasSpace.ScreenSpaceCamera;
        canvas.worldCamera = mCamera;
        canvas.planeDistance = 1000;
        mUIRoot.AddComponent<GraphicHitTester>();

        // A minimised window reports a zero size; one pixel keeps every ratio finite.
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var scaler = mUIRoot.AddComponent<ResolutionScaler>();
        scaler.scaleRule = ResolutionScaler.ScaleRule.ScaleWithScreenSize;
        scaler.designResolution = ResolutionSize;
        scaler.screenFit = ResolutionScaler.ScreenFit.MatchWidthOrHeight;
        scaler.fitBlend = MatchFor(w, h);

        mUIRootTrans = mUIRoot.transform;
        mUIRootTrans.position = Vector3.Zero;
        AdaptationMgr.Instance.initUICanvasWH(mUIRootTrans as RectTransform, ResolutionSize.X, ResolutionSize.Y);

        var es = new GameObject("_EventSystem");
        EngineObject.DontDestroyOnLoad(es);
        es.AddComponent<EventSystem>();

        mScaleFactor = ScaleFactorFor(w, h);
        mUISize = FullScreenUISizeFor(w, h);

        var copy = Instantiation.Instantiate(mUIRoot);
        copy.name = "_UIRootCopy";
        EngineObject.DontDestroyOnLoad(copy);
        mCopyUIRootTrans = copy.transform;
    }

    /// <summary>The UI scale of a screen narrower than the design; 1 otherwise. Sizes below one pixel count as one.</summary>
    public static float ScaleFactorFor(float w, float h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return w / h < 1334f / 750f ? 1f / (1334f / w * h / 750f) : 1f;
    }

    /// <summary>The whole screen in design units.</summary>
    public static Vector2 FullScreenUISizeFor(float w, float h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return w / 1334f > h / 750f ? new Vector2(w / h * 750f, 750f) : new Vector2(1334f, h / w * 1334f);
    }

    /// <summary>The root scaler's first match: height for screens wider than the design, else width.</summary>
    public static float MatchFor(float w, float h) => Math.Max(1, w) / 1334f > Math.Max(1, h) / 750f ? 1 : 0;

    public Camera? GetCamera() => mCamera;

    public void SetUICamBackgroundColor(Color c)
    {
        if (mCamera.Alive()) mCamera!.backgroundColor = c;
    }

    public void SetCameraBackground(Color c) => SetUICamBackgroundColor(c);

    /// <summary>Builds a layout from the UI template description of a loaded bundle.</summary>
    public Transform? CreateLayout(string bundleName, string assetName, out UIPrefabDesc? desc)
    {
        desc = AssetManager.Instance.GetUIPrefabDesc(bundleName, assetName);
        if (desc is null) return null;
        desc.Init();
        return desc.CreateUIObj();
    }

    public void AddToRoot(Transform? t, Transform? root)
    {
        if (!t.Alive()) return;
        t!.SetParent(root, false);
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas.Alive())
        {
            canvas!.overrideSorting = true;
            canvas.worldCamera = mCamera;
        }
    }

    public void AddToUIRoot(Transform? t) => AddToRoot(t, mUIRootTrans);

    public void GetFullScreenUISize(out float width, out float height)
    {
        width = mUISize.X;
        height = mUISize.Y;
    }

    public void GetUIScaleFactor(out float factor) => factor = mScaleFactor;
}
