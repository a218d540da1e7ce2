using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Merges the geometry of scene parts that never move into few large meshes, so a camera issues one
/// draw per group instead of one per part.
/// </summary>
public static class StaticBatching
{
    private sealed class Group(MeshDrawer first)
    {
        public readonly MeshDrawer First = first;
        public readonly List<MeshDrawer> Sources = [first];

        // Materials compare by identity: two equal-looking copies are still two sets of values.
        public bool Takes(MeshDrawer d)
        {
            if (d.lightmapIndex != First.lightmapIndex || d.gameObject.layer != First.gameObject.layer
                || d.shadowCasting != First.shadowCasting || d.receiveShadows != First.receiveShadows) return false;
            var a = First.DrawMaterials;
            var b = d.DrawMaterials;
            if (a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
                if (!ReferenceEquals(a[i], b[i])) return false;
            return true;
        }
    }

    /// <summary>
    /// Combines the enabled mesh drawers of <paramref name="objects"/> and their active children into one
    /// new drawer per group of drawers that share materials and lightmap index (and, so culling and
    /// shadows stay as they were, layer and shadow settings). Each batch is an object under
    /// <paramref name="root"/> whose mesh holds the sources' vertices in the root's space, with the
    /// second texture coordinates already moved into each source's part of its lightmap (the batch's
    /// own lightmap scale-offset is (1, 1, 0, 0)). The sources stay where they are but are marked
    /// <see cref="SceneDrawer.isPartOfStaticBatch"/> and no longer drawn themselves; the cameras cull
    /// the batch part by part (a source's bounds, its layer's cull distance, whether it is still shown) and
    /// draw only the index ranges of the parts they see. Drawers that a
    /// level-of-detail group switches, drawers already batched and shadows-only drawers are left alone.
    /// </summary>
    /// <returns>The batch objects made, in the order their groups first appeared.</returns>
    public static GameObject[] Combine(GameObject?[] objects, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) throw new ArgumentException("the batch root is destroyed", nameof(root));

        var switched = LevelDrawers(objects, root.World);
        var groups = new List<Group>();
        var seen = new HashSet<MeshDrawer>(ReferenceEqualityComparer.Instance);
        foreach (var go in objects)
        {
            if (go is null || go.IsDestroyed) continue;
            foreach (var drawer in go.GetComponentsInChildren<MeshDrawer>(includeInactive: false))
            {
                if (!seen.Add(drawer) || !Batchable(drawer, switched)) continue;
                var group = groups.Find(g => g.Takes(drawer));
                if (group is null) groups.Add(new Group(drawer));
                else group.Sources.Add(drawer);
            }
        }

        var made = new List<GameObject>();
        var toRoot = root.transform.worldToLocalMatrix;
        foreach (var group in groups)
        {
            var sources = group.Sources;
            var first = group.First;
            var mesh = Merge(sources, toRoot, first.DrawMaterials.Length, out var parts);
            mesh.name = $"static batch {made.Count} of {root.name}";

            var go = new GameObject(mesh.name) { layer = first.gameObject.layer, isStatic = true };
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshHolder>().sharedMesh = mesh;
            var batch = go.AddComponent<MeshDrawer>();
            batch.sharedMaterials = first.DrawMaterials.ToArray();
            batch.lightmapIndex = first.lightmapIndex;
            batch.lightmapScaleOffset = new Vector4(1, 1, 0, 0);
            batch.shadowCasting = first.shadowCasting;
            batch.receiveShadows = first.receiveShadows;
            batch.BatchParts = parts;
            foreach (var s in sources) s.isPartOfStaticBatch = true;
            made.Add(go);
        }
        return [.. made];
    }

    private static bool Batchable(MeshDrawer drawer, HashSet<SceneDrawer> switched) =>
        !drawer.IsDestroyed && drawer.isActiveAndEnabled && !drawer.isPartOfStaticBatch
        && drawer.shadowCasting != ShadowCasting.ShadowsOnly
        && drawer.DrawnMesh is { vertexCount: > 0 } && drawer.DrawMaterials.Length > 0
        && !switched.Contains(drawer);

    /// <summary>The drawers named by level-of-detail groups: merging them would draw every level at once.</summary>
    private static HashSet<SceneDrawer> LevelDrawers(GameObject?[] objects, World world)
    {
        var set = new HashSet<SceneDrawer>(ReferenceEqualityComparer.Instance);
        void Add(LodGroup g)
        {
            foreach (var level in g.Levels)
                foreach (var d in level.drawers)
                    if (d is not null) set.Add(d);
        }
        foreach (var g in world.RenderState.LodGroups) Add(g);
        foreach (var go in objects)
            if (go is { IsDestroyed: false })
                foreach (var g in go.GetComponentsInChildren<LodGroup>(includeInactive: true)) Add(g);
        return set;
    }

    /// <summary>
    /// One mesh with a sub-mesh per material slot: slot k takes each source's sub-mesh k (or its last one,
    /// as the cameras draw it). Arrays a source lacks are filled (white colours, zero normals); sources
    /// without second coordinates use their first ones for the lightmap, as the lit shader does.
    /// </summary>
    private static Mesh Merge(List<MeshDrawer> sources, Matrix4x4 toRoot, int slots, out StaticBatchParts parts)
    {
        var partMin = new Vector3[sources.Count];
        var partMax = new Vector3[sources.Count];
        var rangeStart = new int[slots][];
        var rangeCount = new int[slots][];
        for (int k = 0; k < slots; k++)
        {
            rangeStart[k] = new int[sources.Count];
            rangeCount[k] = new int[sources.Count];
        }
        bool anyNormals = false, anyTangents = false, anyUv = false, anyUv2 = false, anyColors = false;
        int total = 0;
        foreach (var s in sources)
        {
            var m = s.DrawnMesh!;
            int n = m.vertexCount;
            total += n;
            anyNormals |= m.normals.Length == n;
            anyTangents |= m.tangents.Length == n;
            anyUv |= m.uv.Length == n;
            anyUv2 |= m.uv2.Length == n || m.uv.Length == n;
            anyColors |= m.colors.Length == n;
        }
        var vertices = new Vector3[total];
        var normals = anyNormals ? new Vector3[total] : [];
        var tangents = anyTangents ? new Vector4[total] : [];
        var uv = anyUv ? new Vector2[total] : [];
        var uv2 = anyUv2 ? new Vector2[total] : [];
        var colors = anyColors ? new Color[total] : [];
        var triangles = new List<int>[slots];
        for (int k = 0; k < slots; k++) triangles[k] = [];

        int at = 0;
        for (int p = 0; p < sources.Count; p++)
        {
            var s = sources[p];
            var m = s.DrawnMesh!;
            int n = m.vertexCount;
            var toBatch = s.transform.localToWorldMatrix * toRoot;
            // Normals go through the inverse transpose, so non-uniform scale keeps them perpendicular.
            var normalMatrix = Matrix4x4.Invert(toBatch, out var inv) ? Matrix4x4.Transpose(inv) : toBatch;
            // A mirroring placement turns the winding round; the triangles are flipped back so the
            // front faces stay front faces.
            bool mirrored = toBatch.GetDeterminant() < 0;
            var so = s.lightmapScaleOffset;
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < n; i++)
            {
                var v = Vector3.Transform(m.vertices[i], toBatch);
                vertices[at + i] = v;
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
                if (anyNormals && m.normals.Length == n)
                {
                    var nn = Vector3.TransformNormal(m.normals[i], normalMatrix);
                    float len = nn.Length();
                    normals[at + i] = len > 1e-20f ? nn / len : Vector3.Zero;
                }
                if (anyTangents && m.tangents.Length == n)
                {
                    var t = m.tangents[i];
                    var tt = Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), toBatch);
                    float len = tt.Length();
                    tt = len > 1e-20f ? tt / len : Vector3.Zero;
                    tangents[at + i] = new Vector4(tt, mirrored ? -t.W : t.W);
                }
                if (anyUv && m.uv.Length == n) uv[at + i] = m.uv[i];
                if (anyUv2)
                {
                    var l = m.uv2.Length == n ? m.uv2[i] : m.uv.Length == n ? m.uv[i] : Vector2.Zero;
                    uv2[at + i] = new Vector2(l.X * so.X + so.Z, l.Y * so.Y + so.W);
                }
                if (anyColors) colors[at + i] = m.colors.Length == n ? m.colors[i] : Color.white;
            }
            for (int k = 0; k < slots; k++)
            {
                var tris = m.SubMeshes[Math.Min(k, m.subMeshCount - 1)];
                var into = triangles[k];
                rangeStart[k][p] = into.Count;
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                    into.Add(at + a);
                    into.Add(at + (mirrored ? c : b));
                    into.Add(at + (mirrored ? b : c));
                }
                rangeCount[k][p] = into.Count - rangeStart[k][p];
            }
            partMin[p] = lo;
            partMax[p] = hi;
            at += n;
        }

        var mesh = new Mesh { vertices = vertices, normals = normals, tangents = tangents, uv = uv, uv2 = uv2, colors = colors };
        mesh.SubMeshes.Clear();
        foreach (var t in triangles) mesh.SubMeshes.Add([.. t]);
        mesh.MarkChanged();
        parts = new StaticBatchParts([.. sources], partMin, partMax, rangeStart, rangeCount);
        return mesh;
    }
}
