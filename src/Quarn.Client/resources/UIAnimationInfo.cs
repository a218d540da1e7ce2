using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>One named sprite animation of an atlas: its frames in order.</summary>
public sealed class UIAnimationInfo
{
    public string mAniName = "";
    public List<Sprite?> mSpriteList = [];
}
