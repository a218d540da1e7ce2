using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>GLCommon headless: which positions a rectangle holds.</summary>
public sealed class GLCommonTests : RenderTest
{
    [Theory]
    [InlineData(10f, 20f, true, 0f, 0f)]       // the minimum corner is inside
    [InlineData(39.5f, 69.5f, true, 29.5f, 49.5f)]
    [InlineData(40f, 30f, false, 0f, 0f)]      // x = xMin + width is outside
    [InlineData(15f, 70f, false, 0f, 0f)]      // y = yMin + height is outside
    [InlineData(9.99f, 30f, false, 0f, 0f)]
    public void PosInRectIncludesTheMinimumEdgesOnly(float x, float y, bool inside, float ox, float oy)
    {
        Assert.Equal(inside, GLCommon.PosInRect(new RectF(10, 20, 30, 50), new Vector2(x, y), out var offset));
        Assert.Equal(new Vector2(ox, oy), offset);
    }
}
