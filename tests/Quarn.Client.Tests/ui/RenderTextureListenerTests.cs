using System.Numerics;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>A click on a picture of a render texture passed on to what lies under the scaled point.</summary>
public sealed class RenderTextureListenerTests : UiTest
{
    [Theory]
    // layer mask (null: as constructed) | ignored layers (null: none) | who hears the click
    [InlineData(null, null, "ignored")]
    [InlineData((1 << 0) | (1 << 9), 1 << 9, "target")]
    [InlineData((1 << 0) | (1 << 6), null, "blocked")]
    [InlineData(null, (1 << 9) | (1 << 6), "target")]
    [InlineData(1 << 3, null, "")]
    public void A_scaled_click_goes_to_the_first_hit_of_an_allowed_layer_other_than_the_picture(int? layerMask, int? ignoreMask, string expected)
    {
        var (canvas, _) = PointerScene();
        var heard = new List<string>();
        // Drawn in this order, so the picture is on top and "ignored" is the first hit below it.
        foreach (var (name, layer) in new[] { ("target", 0), ("blocked", 6), ("ignored", 9) })
        {
            var box = Box(name, canvas, 150, 100, 100, 100);
            box.gameObject.layer = layer;
            ClickEventTriggerListener.Get(box.transform).onClick = (x, y) => heard.Add(FormattableString.Invariant($"{name} {x},{y}"));
        }
        var picture = Box("picture", canvas, 0, 0, 800, 600);
        Lua.SetGlobal("listener", picture.gameObject.AddComponent<RenderTextureEventTriggerListener>());
        Lua.DoString("listener:SetScale(0.5)");
        if (layerMask is { } m) Lua.DoString($"listener:SetLayer({m})");
        if (ignoreMask is { } i) Lua.DoString($"listener:IgnoreLayer({i})");
        Host.Step();

        // The picture alone lies under (400, 300); (200, 150) lies over all four.
        Click(400, 300);

        Assert.Equal(expected == "" ? [] : [expected + " 200,150"], heard);
    }

    [Fact]
    public void A_click_on_a_graphic_over_the_picture_skips_the_picture_too_and_reaches_what_lies_below()
    {
        var (canvas, _) = PointerScene();
        var heard = new List<string>();
        var target = Box("target", canvas, 150, 100, 100, 100);
        ClickEventTriggerListener.Get(target.transform).onClick = (x, y) => heard.Add(FormattableString.Invariant($"target {x},{y}"));
        var picture = Box("picture", canvas, 0, 0, 800, 600);
        picture.gameObject.AddComponent<RenderTextureEventTriggerListener>().SetScale(0.5f);
        // A frame drawn over the whole picture: the pointer hits it, and the click climbs to the picture's listener.
        var frame = Element("frame", picture.transform, Vector2.Zero);
        frame.anchorMin = Vector2.Zero;
        frame.anchorMax = Vector2.One;
        frame.gameObject.AddComponent<Image>();
        Host.Step();

        Click(400, 300);

        Assert.Equal(["target 200,150"], heard);
    }

    [Fact]
    public void Pictures_that_hand_a_click_back_to_each_other_end_the_chain_instead_of_looping()
    {
        var (canvas, _) = PointerScene();
        var heard = new List<string>();
        var target = Box("target", canvas, 150, 100, 100, 100);
        ClickEventTriggerListener.Get(target.transform).onClick = (_, _) => heard.Add("target");
        // Drawn bottom to top: "c" passes to "b" above it, which passes to "c" again.
        foreach (var name in new[] { "c", "b", "a" })
            Box(name, canvas, 0, 0, 800, 600).gameObject.AddComponent<RenderTextureEventTriggerListener>();
        Host.Step();

        Click(200, 150);
        Click(200, 150);

        Assert.Empty(heard);
    }
}
