using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Rendering;

internal sealed partial class FrameRecorder
{
    /// <summary>Queues from here on draw back to front.</summary>
    public const int TransparentQueue = 2500;

    private Mesh? _skyMesh;

    /// <summary>
    /// The camera's draws, split into its opaque and transparent stages by queue: every material of the
    /// visible drawers (material i draws sub-mesh i; materials beyond the sub-meshes draw the last one
    /// again) and the instanced draws queued for the layers it sees. Distances are those of the drawers'
    /// bounds centres along the view axis (an instanced draw: its first instance's position).
    /// </summary>
    private void GatherDraws(CameraPass pass)
    {
        var cam = pass.Camera;
        pass.Opaque.Clear();
        pass.Transparent.Clear();
        int order = 0;
        for (int i = 0; i < pass.Visible.Count; i++)
        {
            var drawer = pass.Visible[i];
            // A BeforeDrawnBy hook may have switched it off or taken its mesh away.
            if (drawer.IsDestroyed || !drawer.isActiveAndEnabled) continue;
            var mesh = drawer.DrawnMesh;
            if (mesh is null || mesh.subMeshCount == 0) continue;
            var matrix = drawer.transform.localToWorldMatrix;
            float distance = ViewDepth(pass, pass.VisibleCentres[i]);
            var materials = drawer.DrawMaterials;
            var run = pass.VisibleRuns[i];
            for (int k = 0; k < materials.Length; k++)
            {
                if (materials[k] is not { IsDestroyed: false } material) continue;
                var item = new DrawItem
                {
                    Mesh = mesh,
                    SubMesh = Math.Min(k, mesh.subMeshCount - 1),
                    Material = material,
                    Matrix = matrix,
                    Drawer = drawer,
                    Queue = material.EffectiveQueue,
                    Distance = distance,
                    Order = order++,
                };
                if (run.Start < 0 || drawer is not MeshDrawer { BatchParts: { } parts }) AddItem(pass, item);
                else AddPartRanges(pass, item, parts, run);
            }
        }
        foreach (var q in _queued)
        {
            if (q.Camera is not null && !ReferenceEquals(q.Camera, cam)) continue;
            if (!cam.DrawsLayer(q.Layer) || q.Mesh.IsDestroyed || q.Material.IsDestroyed) continue;
            AddItem(pass, new DrawItem
            {
                Mesh = q.Mesh,
                SubMesh = q.SubMesh,
                Material = q.Material,
                Matrix = Matrix4x4.Identity,
                Instances = q,
                Queue = q.Material.EffectiveQueue,
                Distance = ViewDepth(pass, _queuedMatrices[q.ArenaStart].Translation),
                Order = order++,
            });
        }
    }

    /// <summary>
    /// The seen parts of a static batch as index ranges of one sub-mesh: parts merged one after another
    /// whose ranges touch become one draw.
    /// </summary>
    private static void AddPartRanges(CameraPass pass, DrawItem item, StaticBatchParts parts, (int Start, int Count) run)
    {
        int slot = Math.Min(item.SubMesh, parts.RangeStart.Length - 1);
        var starts = parts.RangeStart[slot];
        var counts = parts.RangeCount[slot];
        int from = -1, to = -1;
        for (int j = run.Start; j < run.Start + run.Count; j++)
        {
            int p = pass.VisibleParts[j];
            if (counts[p] == 0) continue;
            if (from >= 0 && starts[p] == to)
            {
                to += counts[p];
                continue;
            }
            if (from >= 0) AddRange(pass, item, from, to);
            from = starts[p];
            to = from + counts[p];
        }
        if (from >= 0) AddRange(pass, item, from, to);
    }

    private static void AddRange(CameraPass pass, DrawItem item, int from, int to)
    {
        item.IndexStart = from;
        item.IndexCount = to - from;
        AddItem(pass, item);
    }

    private static void AddItem(CameraPass pass, in DrawItem item)
    {
        if (item.Queue < TransparentQueue) pass.Opaque.Add(item);
        else pass.Transparent.Add(item);
    }

    private void RecordItem(CameraPass pass, in DrawItem item)
    {
        var level = LevelFor(pass.Camera, item.Material);
        if (level is null) return;
        Bind(pass.CurrentTarget, pass.CurrentViewport);
        if (item.Instances is { } q) PrepareDrawValues(null, Matrix4x4.Identity);
        else PrepareDrawValues(item.Drawer, item.Matrix);
        var block = item.Instances is { HasBlock: true } qi ? qi.Block : item.Drawer?.Block;
        // Index loops here and below: these run once per draw, and a foreach over the interface lists
        // would leave a boxed enumerator behind each time.
        var passes = level.Passes;
        for (int i = 0; i < passes.Count; i++)
            RecordMeshStep(pass.Camera, item.Mesh, item.SubMesh, item.Material, passes[i], block, item.Instances, null,
                item.IndexStart, item.IndexCount);
    }

    /// <summary>
    /// The level a camera draws a material with. With a replacement shader and a tag: the first level of
    /// the replacement (within the level-of-detail limit) whose value of that tag equals the value on the
    /// level the material's own shader would draw with; none, or a tag the own level lacks: not drawn.
    /// With an empty tag: the replacement's own choice.
    /// </summary>
    private ShaderLevel? LevelFor(Camera? cam, Material material)
    {
        var own = material.shader;
        var replacement = cam?.ReplacementShader;
        if (replacement is null || replacement.IsDestroyed)
            return ShaderOf(material) is { } shader ? DrawResolver.ChooseLevel(shader, Globals) : null;
        string tag = cam!.ReplacementTag;
        if (tag.Length == 0) return DrawResolver.ChooseLevel(replacement, Globals);
        if (own is null || DrawResolver.ChooseLevel(own, Globals) is not { } ownLevel) return null;
        string want = ownLevel.Tag(tag);
        if (want.Length == 0) return null;
        int max = Math.Min(replacement.maximumLOD, Globals.MaximumLod);
        var levels = replacement.Levels;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Lod <= max && levels[i].Tag(tag) == want) return levels[i];
        return null;
    }

    /// <summary>The material's shader; none (a script's mistake) is said once per material name.</summary>
    private Shader? ShaderOf(Material material)
    {
        if (material.shader is { } shader) return shader;
        WarnOnce($"Material '{material.name}' has no shader; what it draws is left out.");
        return null;
    }

    private void WarnNoPass(Material material, ShaderLevel level, int pass, string outcome) =>
        WarnOnce($"Material '{material.name}' (shader '{material.shader?.name}') has no pass {pass}; it has {level.Passes.Count}. {outcome}");

    /// <summary>The per-draw engine values: the object's matrices, its lightmap and whether that has a shadow mask.</summary>
    private void PrepareDrawValues(SceneDrawer? drawer, in Matrix4x4 objectToWorld)
    {
        var v = _drawValues;
        v.Clear();
        v.SetMatrix(EngineUniforms.ObjectToWorld, objectToWorld);
        v.SetMatrix(EngineUniforms.WorldToObject, Matrix4x4.Invert(objectToWorld, out var inv) ? inv : Matrix4x4.Identity);
        var lightmaps = _state.Environment.lightmaps;
        int index = drawer?.lightmapIndex ?? -1;
        v.SetVector(EngineUniforms.LightmapST, drawer?.lightmapScaleOffset ?? new Vector4(1, 1, 0, 0));
        if (index >= 0 && index < lightmaps.Count && lightmaps[index].color is { IsDestroyed: false } color)
        {
            v.SetTexture(EngineUniforms.LightmapTex, color);
            bool masked = lightmaps[index].shadowMask is { IsDestroyed: false };
            if (masked) v.SetTexture(EngineUniforms.ShadowMaskTex, lightmaps[index].shadowMask!);
            v.SetFloat(EngineUniforms.LightmapOn, 1);
            v.SetFloat(EngineUniforms.ShadowMaskOn, masked ? 1 : 0);
        }
        else
        {
            v.SetFloat(EngineUniforms.LightmapOn, 0);
            v.SetFloat(EngineUniforms.ShadowMaskOn, 0);
        }
    }

    /// <summary>A material's passes (all with <paramref name="passIndex"/> below 0) over a sub-mesh, with a matrix of its own.</summary>
    private void RecordMaterialDraw(Camera? camera, Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int passIndex, RectF? scissor)
    {
        if (mesh.IsDestroyed || material.IsDestroyed || ShaderOf(material) is not { } shader) return;
        var level = DrawResolver.ChooseLevel(shader, Globals);
        if (level is null) return;
        PrepareDrawValues(null, matrix);
        if (passIndex < 0)
        {
            var passes = level.Passes;
            for (int i = 0; i < passes.Count; i++) RecordMeshStep(camera, mesh, subMesh, material, passes[i], null, null, scissor);
        }
        else if (passIndex < level.Passes.Count)
        {
            RecordMeshStep(camera, mesh, subMesh, material, level.Passes[passIndex], null, null, scissor);
        }
        else
        {
            WarnNoPass(material, level, passIndex, "The draw is left out.");
        }
    }

    /// <summary>
    /// One DrawMesh step with the current draw values; nothing for a sub-mesh the mesh does not have. An
    /// index count above 0 draws only that range of the sub-mesh's indices.
    /// </summary>
    private void RecordMeshStep(Camera? camera, Mesh mesh, int subMesh, Material material, ShaderPass sp, ValueBlock? block,
        QueuedInstances? instances, RectF? scissor, int indexStart = 0, int indexCount = 0)
    {
        if ((uint)subMesh >= (uint)mesh.subMeshCount || mesh.vertexCount == 0) return;
        var list = List;
        var variant = DrawResolver.ChooseVariant(sp, material, Globals);
        var (start, count) = DrawResolver.Resolve(list, sp, _drawValues, block, material, Globals);
        int instanceStart = 0, instanceCount = 0;
        if (instances is not null)
        {
            instanceStart = InstancesInFrame(instances);
            instanceCount = instances.Count;
        }
        ref var step = ref list.AddStep(RenderStepKind.DrawMesh);
        step.Camera = camera;
        step.Mesh = mesh;
        step.SubMesh = subMesh;
        step.Variant = variant;
        step.InvertCulling = _state.InvertCulling;
        step.ValuesStart = start;
        step.ValuesCount = count;
        step.InstancesStart = instanceStart;
        step.InstanceCount = instanceCount;
        step.Scissor = scissor;
        step.First = indexStart;
        step.Count = indexCount;
    }

    /// <summary>
    /// Copies <paramref name="source"/> over <paramref name="target"/>: plainly without a material, else
    /// through each of its passes in turn (or the one given) with <c>_MainTex</c> the source. A material
    /// with nothing to draw with (no shader, no level, not the pass asked for) copies plainly, so the
    /// picture still arrives.
    /// </summary>
    private void RecordCopy(Camera? camera, Texture source, TargetTexture? target, RectF viewport, Material? material, int passIndex)
    {
        if (target is { IsCreated: false, IsDestroyed: false }) target.Create();
        var level = material is { IsDestroyed: false } && ShaderOf(material) is { } shader ? DrawResolver.ChooseLevel(shader, Globals) : null;
        if (level is not null && passIndex >= level.Passes.Count)
        {
            WarnNoPass(material!, level, passIndex, "It is copied plainly instead.");
            level = null;
        }
        if (level is null)
        {
            AddCopy(camera, source, target, viewport, null, 0, 0);
        }
        else
        {
            for (int i = 0; i < level.Passes.Count; i++)
            {
                if (passIndex >= 0 && i != passIndex) continue;
                var sp = level.Passes[i];
                _drawValues.Clear();
                _drawValues.SetTexture(EngineUniforms.MainTex, source);
                var variant = DrawResolver.ChooseVariant(sp, material, Globals);
                var (start, count) = DrawResolver.Resolve(List, sp, _drawValues, null, material, Globals);
                AddCopy(camera, source, target, viewport, variant, start, count);
            }
        }
        // The backend binds the copy's target for the copy; whatever draws next binds its own again.
        _boundKnown = false;
    }

    private void AddCopy(Camera? camera, Texture source, TargetTexture? target, RectF viewport, ShaderVariant? variant, int start, int count)
    {
        ref var step = ref List.AddStep(RenderStepKind.Copy);
        step.Camera = camera;
        step.Source = source;
        step.Target = target;
        step.Viewport = viewport;
        step.Variant = variant;
        step.ValuesStart = start;
        step.ValuesCount = count;
    }

    /// <summary>The sky material over a cube round the camera, after the opaque geometry.</summary>
    private void RecordSky(CameraPass pass, Material sky)
    {
        if (sky.shader is null || DrawResolver.ChooseLevel(sky.shader, Globals) is not { } level) return;
        var mesh = _skyMesh ??= NewSkyMesh();
        // Big enough to reach out, small enough that its corners stay inside the far plane.
        float size = MathF.Max(pass.Camera.farClipPlane, 1e-3f) * 0.5f;
        var matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pass.Position);
        Bind(pass.CurrentTarget, pass.CurrentViewport);
        PrepareDrawValues(null, matrix);
        var passes = level.Passes;
        for (int i = 0; i < passes.Count; i++) RecordMeshStep(pass.Camera, mesh, 0, sky, passes[i], null, null, null);
    }

    private static Mesh NewSkyMesh()
    {
        var mesh = MeshShapes.Cube();
        mesh.name = "sky cube";
        mesh.storageFlags = StorageFlags.DontSave;
        return mesh;
    }

    /// <summary>Particles outside canvases on layers it sees, then the camera and world canvases it draws.</summary>
    private void RecordCameraUI(CameraPass pass)
    {
        var cam = pass.Camera;
        var matrix = pass.ViewProjection;
        bool bound = false;
        foreach (var ps in _state.Particles)
        {
            if (ps.IsDestroyed || !ps.isActiveAndEnabled || ps.canvas is not null || !cam.DrawsLayer(ps.gameObject.layer)) continue;
            if (!bound) { Bind(pass.CurrentTarget, pass.CurrentViewport); bound = true; }
            WriteUI(ps.GetMesh(), cam, matrix);
        }
        foreach (var cmd in _ui)
        {
            var root = cmd.rootCanvas;
            if (root.isOverlay) continue;
            bool sees = root.renderMode == CanvasSpace.ScreenSpaceCamera
                ? ReferenceEquals(root.worldCamera, cam)
                : cam.DrawsLayer(root.gameObject.layer);
            if (!sees) continue;
            if (!bound) { Bind(pass.CurrentTarget, pass.CurrentViewport); bound = true; }
            WriteUI(cmd, cam, matrix);
        }
    }
}
