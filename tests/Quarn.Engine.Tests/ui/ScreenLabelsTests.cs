/*
 * Checks that labels requested from an update callback are visible once the frame has run, and
 * that their text objects are hidden and reused rather than piling up. A Runner requests as many
 * labels as the local count says, and the test changes that count between steps.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>Immediate-mode labels last for the frame that asks for them, over every other canvas.</summary>
public sealed class ScreenLabelsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LabelsAskedForInAFrameShowInItAndGoWhenNotAskedForAgain()
    {
        int lines = 2;
        var runner = new GameObject("gui").AddComponent<Runner>();
        // The lambda captures the variable, not its value, so a later change to the count applies
        // from the next step.
        runner.OnUpdateDo = _ =>
        {
            for (int i = 0; i < lines; i++)
                ScreenLabels.Label(new RectF(10, 10 + 30 * i, 300, 30), "line " + i, 20, Color.red, null);
        };
        _host.Step();
        var shown = ScreenLabels.Shown;
        Assert.Equal(["line 0", "line 1"], shown.Select(t => t.text));
        Assert.All(shown, t => Assert.True(t.gameObject.activeInHierarchy));
        var canvas = shown[0].GetComponentInParent<Canvas>()!;
        Assert.Equal((CanvasSpace.ScreenSpaceOverlay, ScreenLabels.SortingOrder), (canvas.renderMode, canvas.sortingOrder));
        var second = (RectTransform)shown[1].transform;
        // The label's y of 40 is measured downwards from the top, which makes the anchored y -40.
        Assert.Equal((10f, -40f, 300f, 30f), (second.anchoredPosition.X, second.anchoredPosition.Y, second.sizeDelta.X, second.sizeDelta.Y));
        Assert.Equal((20, Color.red), (shown[1].fontSize, shown[1].color));

        var first = shown[0];
        lines = 1;
        _host.Step();
        Assert.Same(first, Assert.Single(ScreenLabels.Shown)); // the pool's text is used again
        Assert.False(second.gameObject.activeSelf);
        lines = 0;
        _host.Step();
        Assert.Empty(ScreenLabels.Shown);
        Assert.False(first.gameObject.activeSelf);
    }
}
