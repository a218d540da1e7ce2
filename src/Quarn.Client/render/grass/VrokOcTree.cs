using System.Numerics;

namespace vrok_grass;

// Stand-in until the grass octree lands: the query surface the grass renderer uses.
public sealed class VrokOcTreeObj
{
    public Matrix4x4 mat;
    public VrokOcTreeObj() { }
    public VrokOcTreeObj(Matrix4x4 m) => mat = m;
}

public sealed class VrokOcTreeNode
{
    public VrokOcTreeNode?[] childs = new VrokOcTreeNode?[8];
    public List<VrokOcTreeObj> objs = [];
    public List<VrokOcTreeObj> objsheight = [];
}

public sealed class VrokOcTree
{
    public VrokOcTreeNode? root;
    public List<VrokOcTreeObj> all = [];
    public void AddObj(VrokOcTreeObj obj) => all.Add(obj);
    public void ComputeLowLevel() { }
    public void GetAll(bool lowLevel, ref Matrix4x4[]? array, ref int count)
    {
        array ??= new Matrix4x4[500];
        foreach (var o in all) { if (count >= array.Length) Array.Resize(ref array, array.Length * 2); array[count++] = o.mat; }
    }

    public void GetInBounds(bool lowLevel, Vector4[] planes, ref Matrix4x4[]? array, ref int count)
    {
        array ??= new Matrix4x4[500];
        foreach (var o in all)
        {
            var p = o.mat.Translation;
            bool inside = true;
            foreach (var pl in planes) if (pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z + pl.W < 0) inside = false;
            if (!inside) continue;
            if (count >= array.Length) Array.Resize(ref array, array.Length * 2);
            array[count++] = o.mat;
        }
    }
}
