/*
 * Checks the helpers that read, move and resize a RectTransform by chosen points, given as
 * fractions from (0, 0) at the lower left to (1, 1) at the upper right. Child builds a fresh
 * parent and child for a row, the helper runs on the child, and the results are compared with
 * numbers worked out by hand. The last test covers an element whose parent is a plain Transform,
 * which has no rect to measure against.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>Pivot-relative positions, moves and resizes of an element inside a 200 x 100 parent (pivot at its centre).</summary>
public sealed class RectHelperTests : UiTest
{
    /// <summary>
    /// The size delta adds to the span between the anchors. With anchors (0, 0) to (1, 1) and a
    /// delta of (-20, -10), the child is 180 x 90 in the 200 x 100 parent; with both anchors on one
    /// point the delta is the size itself.
    /// </summary>
    private static RectTransform Child(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY)
    {
        var parent = Element("parent", null, new Vector2(200, 100));
        var c = Element("child", parent, new Vector2(sizeX, sizeY));
        c.anchorMin = new Vector2(aMinX, aMinY);
        c.anchorMax = new Vector2(aMaxX, aMaxY);
        c.pivot = new Vector2(pivX, pivY);
        c.sizeDelta = new Vector2(sizeX, sizeY);
        c.anchoredPosition = new Vector2(posX, posY);
        return c;
    }

    /// <summary>
    /// The result is the child's point minus the parent's point. In the fourth row the child's
    /// lower left is (10, 5) and its centre (35, 15); less the parent's upper right (200, 100) that
    /// gives (-165, -85).
    /// </summary>
    [Theory]
    // anchors (min, max), pivot, anchored position, size delta | measured point, parent point | expected
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 50f, 20f, 0f, 0f, 0f, 0f, 10f, 5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 50f, 20f, 1f, 1f, 0f, 0f, 60f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 50f, 20f, 0f, 0f, 0.5f, 0.5f, -90f, -45f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 50f, 20f, 0.5f, 0.5f, 1f, 1f, -165f, -85f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 0f, 0f, 0f, 0f, 75f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 0f, 0f, 0f, 0f, 10f, 5f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 1f, 1f, 1f, 1f, -10f, -5f)]
    public void Pivot_relative_position_follows_the_formula_and_moving_there_round_trips(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY,
        float px, float py, float ppx, float ppy, float expX, float expY)
    {
        var c = Child(aMinX, aMinY, aMaxX, aMaxY, pivX, pivY, posX, posY, sizeX, sizeY);
        TransformExtensions.GetRectTransformPos(c, px, py, ppx, ppy, out float x, out float y);
        Assert.Equal(expX, x, 3);
        Assert.Equal(expY, y, 3);

        TransformExtensions.SetRectTransformPos(c, 7f, -3f, px, py, ppx, ppy);
        TransformExtensions.GetRectTransformPos(c, px, py, ppx, ppy, out x, out y);
        Assert.Equal(7f, x, 3);
        Assert.Equal(-3f, y, 3);
    }

    /// <summary>
    /// The growth is 30 x 20 and is shared out around the kept point. Keeping (0, 0) adds all of it
    /// to offsetMax, (25 + 30, 10 + 20) = (55, 30); keeping the centre moves each side by 15 and
    /// 10.
    /// </summary>
    [Theory]
    // kept point | expected offsetMin, offsetMax after resizing a 50 x 20 element at offsets (-25, -10)..(25, 10) to 80 x 40
    [InlineData(0f, 0f, -25f, -10f, 55f, 30f)]
    [InlineData(1f, 1f, -55f, -30f, 25f, 10f)]
    [InlineData(0.5f, 0.5f, -40f, -20f, 40f, 20f)]
    public void Resizing_keeps_the_given_point_of_the_rect(float px, float py, float minX, float minY, float maxX, float maxY)
    {
        var c = Child(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f);
        TransformExtensions.SetRectTransformSize(c, 80f, 40f, px, py);
        Assert.Equal(new Vector2(minX, minY), c.offsetMin);
        Assert.Equal(new Vector2(maxX, maxY), c.offsetMax);
        Assert.Equal(80f, c.rect.width, 3);
        Assert.Equal(40f, c.rect.height, 3);
    }

    [Fact]
    public void Without_a_UI_parent_the_short_move_logs_and_leaves_the_element()
    {
        var plain = new GameObject("plain").transform;
        var c = Element("c", plain, new Vector2(50, 20));
        c.anchoredPosition = new Vector2(3, 4);
        var log = new List<string>();
        void OnLog(LogEntry e) => log.Add(e.Message);
        Log.MessageReceived += OnLog;
        try
        {
            TransformExtensions.SetRectTransformPos(c, 100f, 100f);
        }
        finally
        {
            // The event is static, so a handler left behind would go on collecting messages from
            // later tests.
            Log.MessageReceived -= OnLog;
        }
        Assert.Contains("没有父节点，设置位置失败", log);
        Assert.Equal(new Vector2(3, 4), c.anchoredPosition);
        // Reading fails differently from moving: the out values are 0 and not the anchored
        // position (3, 4).
        TransformExtensions.GetRectTransformPos(c, out float x, out float y);
        Assert.Equal((0f, 0f), (x, y));
    }
}
