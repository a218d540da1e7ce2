using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The overlay material catalogue: by name once built, by position always.</summary>
public sealed class MaterialDescTests : ClientStateTest
{
    private static MaterialDesc Catalogue()
    {
        var shader = new Shader("overlay");
        MaterialItem Item(string name, int priority) => new() { material = new Material(shader) { name = name }, priority = priority, slot = priority % 2 };
        return new MaterialDesc { name = "materials", mMaterialList = [Item("frozen", 1), Item("burning", 2), Item("frozen", 3), null] };
    }

    [Theory]
    // name or index, Init first, expected priority (0: none)
    [InlineData("burning", true, 2)]
    [InlineData("frozen", true, 1)]
    [InlineData("stone", true, 0)]
    [InlineData("burning", false, 0)]
    [InlineData("#0", false, 1)]
    [InlineData("#2", true, 3)]
    [InlineData("#3", true, 0)]
    [InlineData("#4", true, 0)]
    [InlineData("#-1", true, 0)]
    public void ItemsAreFoundByTheirMaterialsNameOrByPosition(string key, bool init, int priority)
    {
        var desc = Catalogue();
        if (init) desc.Init();
        var item = key.StartsWith('#') ? desc.GetMaterialItemByIndex(int.Parse(key[1..], System.Globalization.CultureInfo.InvariantCulture)) : desc.GetMaterialItem(key);
        Assert.Equal(priority, item?.priority ?? 0);
        Assert.Equal(4, desc.GetMaterialCount());
        // Building the map names the second "frozen"; a lookup by name before it is told too.
        Assert.Equal(init, Logs.Has(LogLevel.Warning, "'frozen' is listed twice"));
        Assert.Equal(!init && !key.StartsWith('#'), Logs.Has(LogLevel.Warning, "before Init"));
    }
}
