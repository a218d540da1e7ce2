using Quarn.Engine.Lua;

namespace QuarnClient;

public sealed partial class MapDesc
{
    /// <summary>
    /// <c>desc:GetAssetList()</c>: true and a table 1..n of <c>{bundle, asset}</c> pairs, in the order the
    /// map lists them. Called on anything but a map description it raises a script error naming what it got.
    /// </summary>
    public static int GetAssetList(LuaStack s)
    {
        if (s.Top < 1 || s.ToObject(1) is not MapDesc desc)
        {
            string got = s.Top < 1 ? "nothing" : s.TypeName((int)s.TypeAt(1));
            throw new LuaArgumentException("MapDesc.GetAssetList: the first argument must be a map description, got " + got
                + " (call it as desc:GetAssetList())");
        }
        s.PushBoolean(true);
        s.NewTable(desc._assetList.Count, 0);
        long i = 1;
        foreach (var a in desc._assetList)
        {
            s.NewTable(2, 0);
            s.PushString(a?._bundleName);
            s.RawSetI(-2, 1);
            s.PushString(a?._assetName);
            s.RawSetI(-2, 2);
            s.RawSetI(-2, i++);
        }
        return 2;
    }
}
