namespace vrok_grass;

public sealed partial class VrokOcTreeNode
{
    /// <summary>
    /// Thinning scratch for one instance: its distances to the other instances of the leaf, farthest
    /// first, so the last entry is its nearest remaining neighbour.
    /// </summary>
    public sealed class DistanceData
    {
        public VrokOcTreeObj? obj;
        public List<VrokObjDistacne> list = [];

        public DistanceData() { }

        public DistanceData(VrokOcTreeObj obj) => this.obj = obj;

        /// <summary>Adds a distance, before the first entry that is nearer, so the list stays farthest first.</summary>
        internal void Insert(VrokObjDistacne entry)
        {
            int at = list.FindIndex(e => e.distance < entry.distance);
            if (at < 0) list.Add(entry);
            else list.Insert(at, entry);
        }

        /// <summary>Forgets the distance to <paramref name="other"/>.</summary>
        internal void Forget(VrokOcTreeObj other)
        {
            int at = list.FindIndex(e => ReferenceEquals(e.obj, other));
            if (at >= 0) list.RemoveAt(at);
        }

        internal float Nearest => list.Count > 0 ? list[^1].distance : float.PositiveInfinity;
    }
}
