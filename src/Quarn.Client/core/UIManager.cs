using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>The UI root and its camera, at the design size 1334 x 750.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public static readonly Vector2 ResolutionSize = new(1334, 750);

    public GameObject? UIRoot { get; private set; }
    public Camera? UICamera { get; private set; }

    public static UIManager GetInstance() => Instance;

    public void Start()
    {
        if (UIRoot.Alive()) return;
        UIRoot = new GameObject("_UIRoot");
        EngineObject.DontDestroyOnLoad(UIRoot);
        var camObj = new GameObject("UICamera");
        camObj.transform.SetParent(UIRoot.transform, false);
        camObj.layer = LayerMask.NameToLayer("UI");
        UICamera = camObj.AddComponent<Camera>();
        UICamera.clearFlags = CameraClearFlags.SolidColor;
        UICamera.orthographic = true;
        UICamera.cullingMask = 1 << LayerMask.NameToLayer("UI");
        UICamera.depth = 10;
    }

    /// <summary>Sets the UI camera's background colour.</summary>
    public void SetCameraBackground(Color c)
    {
        if (UICamera.Alive()) UICamera!.backgroundColor = c;
    }
}

/// <summary>Fits the UI root canvas to the design size.</summary>
public sealed class AdaptationMgr : Singleton<AdaptationMgr>
{
    public static AdaptationMgr GetInstance() => Instance;

    public void initUICanvasWH(GameObject? uiRoot, Vector2 designSize) { }
}
