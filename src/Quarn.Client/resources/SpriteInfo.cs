namespace QuarnClient;

/// <summary>Which sprite of which atlas bundle an image node of a UI object shows.</summary>
public sealed class SpriteInfo
{
    public string transformPath = "";
    public string atlasBundleName = "";
    public string spriteName = "";
}
