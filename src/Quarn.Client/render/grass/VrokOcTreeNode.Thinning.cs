using System.Numerics;

namespace vrok_grass;

public sealed partial class VrokOcTreeNode
{
    /// <summary>
    /// Splits this node's instances, and then those of every node below, into an evenly spread half
    /// (<see cref="objs"/>) and a crowded half (<see cref="objsheight"/>): over n &gt; 3 instances, n / 2 times
    /// the instance whose nearest remaining neighbour is closest moves out (the earliest in
    /// <see cref="objs"/> order among equals). A node of three or fewer keeps all of them.
    /// </summary>
    internal void ComputeLowLevel()
    {
        objs.AddRange(objsheight);
        objsheight.Clear();

        int n = objs.Count;
        if (n > 3)
        {
            // Kept in objs order: that order breaks ties between equally crowded instances.
            var map = new List<DistanceData>(n);
            foreach (var o in objs) map.Add(new DistanceData(o));
            for (int i = 0; i < n; i++)
            {
                var pi = objs[i].GetPositon();
                for (int j = i + 1; j < n; j++)
                {
                    float d = Vector3.Distance(pi, objs[j].GetPositon());
                    map[i].Insert(new VrokObjDistacne(d, objs[j]));
                    map[j].Insert(new VrokObjDistacne(d, objs[i]));
                }
            }
            // Inserting farthest-first already keeps every list in order; a stable sort keeps it so.
            foreach (var data in map)
                data.list = [.. data.list.OrderByDescending(e => e.distance)];

            for (int k = 0, picks = n / 2; k < picks; k++)
            {
                int best = 0;
                for (int i = 1; i < map.Count; i++)
                    if (map[i].Nearest < map[best].Nearest) best = i;
                var picked = map[best].obj!;
                map.RemoveAt(best);
                foreach (var data in map) data.Forget(picked);
                objs.Remove(picked);
                objsheight.Add(picked);
            }
        }

        foreach (var child in childs)
            child?.ComputeLowLevel();
    }
}
