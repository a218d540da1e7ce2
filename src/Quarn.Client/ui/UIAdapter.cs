using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// Keeps the UI root fitted to the window: when the screen size changes (before the game plays) it
/// matches the scaler to height for screens wider than the design and to width otherwise, and a
/// frame later scales the background to cover the root.
/// </summary>
public class UIAdapter : FrameBehaviour
{
    private RectTransform? _uiRoot;
    private ResolutionScaler? _scaler;
    private Image? _bgBarFg;
    private Transform? _bg;
    private int _screenW, _screenH;
    private float _pixelW = 1334, _pixelH = 750;
    private float _factor = 1;
    private GameStateMachine? stateMachine;
    private bool isChange;

    public void SetBG(Transform? bg)
    {
        if (bg is null) return;
        _bg = bg;
        _bgBarFg = bg.GetComponent<Image>();
    }

    protected override void Start()
    {
        var root = GameObject.Find("_UIRoot");
        _uiRoot = root?.transform as RectTransform;
        _scaler = root?.GetComponent<ResolutionScaler>();
        _screenW = Quarn.Engine.Platform.Screen.width;
        _screenH = Quarn.Engine.Platform.Screen.height;
        _pixelW = UIManager.ResolutionSize.X;
        _pixelH = UIManager.ResolutionSize.Y;
        _factor = _pixelW / _pixelH;
        stateMachine = GameStateMachine.Instance;
    }

    protected override void Update()
    {
        if (isChange)
        {
            isChange = false;
            ScaleBG();
        }
        int w = Quarn.Engine.Platform.Screen.width, h = Quarn.Engine.Platform.Screen.height;
        if (w == _screenW && h == _screenH) return;
        _screenW = w;
        _screenH = h;
        if (stateMachine is not { isPlayState: true } && _scaler is not null)
            // A minimised window reports zero: count it as one pixel so the ratio stays finite.
            _scaler.fitBlend = _factor < (float)Math.Max(w, 1) / Math.Max(h, 1) ? 1f : 0f;
        isChange = true;
    }

    private void ScaleBG()
    {
        if (_bg is null || _uiRoot is null || _bgBarFg?.sprite is not { } sprite) return;
        float hr = _uiRoot.rect.height / sprite.rect.height;
        float wr = _uiRoot.rect.width / sprite.rect.width;
        float s = float.IsNaN(hr) ? wr : (hr > wr ? hr : wr);
        _bg.localScale = new Vector3(s, s, 1f);
    }
}
