using System.Globalization;
using Quarn.Engine.Core;
using Quarn.Engine.Assets;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace vrok_grass;

/// <summary>
/// The grass demonstration's frame counter: it lifts the frame-rate cap at start and shows, in red
/// 50-pixel text, "Fps: " with the rate of the last frame at (20, 0) and the phone the demo was
/// recorded on at (20, 60).
/// </summary>
public sealed class FPS : FrameBehaviour
{
    public const int FontSize = 50;

    /// <summary>The second line: the phone the demonstration was recorded on.</summary>
    public string phoneLine = "Recorded on: demo phone";

    /// <summary>The font of the two lines (they draw nothing without one).</summary>
    public Font? font;

    /// <summary>The first line as last shown.</summary>
    public string fpsText { get; private set; } = "Fps: ";

    protected override void Start()
    {
        // No wait for the screen (a negative count means none here) and a cap well above any display.
        RenderQuality.vSyncCount = -1;
        Application.targetFrameRate = 500;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        fpsText = "Fps: " + (dt > 0 ? (1f / dt).ToString(CultureInfo.InvariantCulture) : "0");
        var red = new Color(1, 0, 0, 1);
        ScreenLabels.Label(new RectF(20, 0, 1000, 60), fpsText, FontSize, red, font);
        ScreenLabels.Label(new RectF(20, 60, 1000, 60), phoneLine, FontSize, red, font);
    }
}
