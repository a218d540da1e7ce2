using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

internal sealed partial class FrameRecorder
{
    private enum CameraHook
    {
        BeforeCameraCull,
        BeforeCameraDraw,
        AfterCameraDraw,
        BeforeDrawnBy,
    }

    /// <summary>
    /// One camera's sequence, the same automatic and on request:
    /// <list type="number">
    /// <item>BeforeCameraCull on the camera object's enabled behaviours; the camera's matrices and
    /// target are taken after it, and its per-camera globals set (hooks and lists may override them);</item>
    /// <item>culling, then BeforeDrawnBy on the objects of the drawers in view, which become visible;</item>
    /// <item>BeforeCameraDraw, after which the light, ambient and fog globals are taken again (what the
    /// hook set in the scene is what the camera draws with);</item>
    /// <item>its target (a pooled texture when image effects follow), cleared as its flags say;</item>
    /// <item>command lists at <see cref="CameraPoint.BeforeOpaque"/>;</item>
    /// <item>opaque geometry (queue below 2500) front to back, the sky, the depth copy and
    /// <c>_CameraDepthTexture</c> when its depth mode asks, transparent geometry back to front, the
    /// canvases it sees;</item>
    /// <item>the image effects in component order, the last one writing its final target, whose depth
    /// is then cleared as the clear flags ask;</item>
    /// <item>command lists at <see cref="CameraPoint.AfterImageEffects"/>;</item>
    /// <item>AfterCameraDraw.</item>
    /// </list>
    /// Inside another camera's sequence the outer camera then gets back its globals, its active target
    /// and its binding (without a clear). A hook or effect that throws is logged with the component and
    /// the camera and the sequence goes on.
    /// </summary>
    private void RenderCamera(Camera cam)
    {
        if (cam.IsDestroyed) return;
        foreach (var p in _stack)
        {
            if (!ReferenceEquals(p.Camera, cam)) continue;
            WarnOnce($"Camera '{cam.name}' was asked to render while it is rendering; the inner request is ignored.");
            return;
        }
        if (_stack.Count >= MaxNesting)
        {
            WarnOnce($"Camera '{cam.name}' was asked to render inside {MaxNesting} other cameras; it is not rendered there.");
            return;
        }

        List.CameraRenders++;
        var outer = Top;
        var pass = _spare.Count > 0 ? _spare[^1] : new CameraPass();
        if (_spare.Count > 0) _spare.RemoveAt(_spare.Count - 1);
        pass.Camera = cam;
        var savedCamera = _state.CurrentCamera;
        var savedActive = _state.ActiveTarget;
        if (outer is not null) SaveCameraGlobals(pass);
        _stack.Add(pass);
        try
        {
            RunSequence(pass);
        }
        catch (Exception ex)
        {
            Log.Error($"Camera '{cam.name}' stopped recording its frame: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            _stack.RemoveAt(_stack.Count - 1);
            foreach (var t in pass.Borrowed) _state.Pool.GiveBack(t);
            pass.Borrowed.Clear();
            _state.CurrentCamera = savedCamera;
            _state.ActiveTarget = savedActive;
            if (outer is not null)
            {
                RestoreCameraGlobals(pass);
                Bind(outer.CurrentTarget, outer.CurrentViewport);
            }
            pass.Reset();
            _spare.Add(pass);
        }
    }

    private void RunSequence(CameraPass pass)
    {
        var cam = pass.Camera;
        _state.CurrentCamera = cam;
        if (!Plan(pass)) return;
        CallHooks(pass, cam.gameObject, CameraHook.BeforeCameraCull);
        if (cam.IsDestroyed || !Plan(pass)) return;
        SetCameraGlobals(pass);

        Cull(pass);
        for (int i = 0; i < pass.Visible.Count; i++)
        {
            var drawer = pass.Visible[i];
            drawer.isVisible = true;
            var go = drawer.gameObject;
            if (pass.Notified.Add(go)) CallHooks(pass, go, CameraHook.BeforeDrawnBy);
        }

        CallHooks(pass, cam.gameObject, CameraHook.BeforeCameraDraw);
        if (cam.IsDestroyed) return;
        // Light, ambient and fog are taken once the camera's pre-draw hooks have run: a hook that sets
        // the scene's fog colour (or switches a light) for its camera must be seen by that camera's draws.
        SetSceneGlobals();

        GatherEffects(pass);
        if (pass.Effects.Count > 0)
        {
            var picture = Borrow(pass, pass.Width, pass.Height, 24);
            pass.PictureTarget = picture;
            pass.PictureViewport = FullViewport(picture);
        }
        else
        {
            pass.PictureTarget = pass.FinalTarget;
            pass.PictureViewport = pass.FinalViewport;
        }
        SetCurrent(pass, pass.PictureTarget, pass.PictureViewport);
        Bind(pass.PictureTarget, pass.PictureViewport);
        RecordClear(pass);

        RunCommandLists(pass, CameraPoint.BeforeOpaque);

        GatherDraws(pass);
        pass.Opaque.Sort(DrawItem.FrontToBack);
        pass.Transparent.Sort(DrawItem.BackToFront);
        foreach (var item in pass.Opaque) RecordItem(pass, item);
        if (cam.clearFlags == ClearMode.Skybox && _state.Environment.skybox is { IsDestroyed: false } sky) RecordSky(pass, sky);
        // The depth texture holds the opaque scene and is published before the transparent draws: a
        // transparent surface (water's shore blend, soft particles) reads the depth behind it this frame.
        if ((cam.depthTextureMode & DepthTextureMode.Depth) != 0) RecordDepthCopy(pass);
        foreach (var item in pass.Transparent) RecordItem(pass, item);
        RecordCameraUI(pass);

        RunEffects(pass);
        SetCurrent(pass, pass.FinalTarget, pass.FinalViewport);
        if (pass.Effects.Count > 0) RecordFinalDepthClear(pass);

        RunCommandLists(pass, CameraPoint.AfterImageEffects);
        CallHooks(pass, cam.gameObject, CameraHook.AfterCameraDraw);
    }

    /// <summary>The camera's matrices, target and size as they stand; false when its target is gone.</summary>
    private bool Plan(CameraPass pass)
    {
        var cam = pass.Camera;
        var final = cam.targetTexture;
        if (final is { IsDestroyed: true })
        {
            WarnOnce($"Camera '{cam.name}' draws into a destroyed target texture; it is not rendered.");
            return false;
        }
        if (final is { IsCreated: false }) final.Create();
        pass.FinalTarget = final;
        pass.FinalViewport = cam.pixelRect;
        pass.Width = Math.Max(1, (int)MathF.Round(pass.FinalViewport.width));
        pass.Height = Math.Max(1, (int)MathF.Round(pass.FinalViewport.height));
        pass.View = cam.worldToCameraMatrix;
        pass.Projection = cam.projectionMatrix;
        pass.ViewProjection = pass.View * pass.Projection;
        pass.Position = Matrix4x4.Invert(pass.View, out var inv) ? inv.Translation : cam.transform.position;
        if (pass.PictureTarget is null && !pass.InEffects)
        {
            pass.CurrentTarget = final;
            pass.CurrentViewport = pass.FinalViewport;
        }
        return true;
    }

    /// <summary>What the camera draws into from now on; immediate draws follow it through the active target.</summary>
    private void SetCurrent(CameraPass pass, TargetTexture? target, RectF viewport)
    {
        pass.CurrentTarget = target;
        pass.CurrentViewport = viewport;
        _state.ActiveTarget = target;
    }

    private void RecordClear(CameraPass pass)
    {
        var cam = pass.Camera;
        bool color = cam.clearFlags is ClearMode.Skybox or ClearMode.SolidColor;
        bool depth = cam.clearFlags is ClearMode.Skybox or ClearMode.SolidColor or ClearMode.Depth;
        if (!color && !depth) return;
        ref var step = ref List.AddStep(RenderStepKind.Clear);
        step.Camera = cam;
        step.ClearColor = color;
        step.ClearDepth = depth;
        step.Color = cam.backgroundColor;
    }

    /// <summary>
    /// With image effects the camera's clear went to its pooled picture, and the effects write only the
    /// colour of its final target; the depth there is still what earlier frames (or cameras) left. What
    /// draws after the effects must not be hidden by that, so the final target's depth is cleared as
    /// the camera's clear flags ask, as it would be without effects.
    /// </summary>
    private void RecordFinalDepthClear(CameraPass pass)
    {
        var cam = pass.Camera;
        if (cam.clearFlags is not (ClearMode.Skybox or ClearMode.SolidColor or ClearMode.Depth)) return;
        Bind(pass.FinalTarget, pass.FinalViewport);
        ref var step = ref List.AddStep(RenderStepKind.Clear);
        step.Camera = cam;
        step.ClearDepth = true;
    }

    private void CallHooks(CameraPass pass, GameObject go, CameraHook hook)
    {
        var cam = pass.Camera;
        var components = pass.Components;
        components.Clear();
        components.AddRange(go.Components);
        foreach (var c in components)
        {
            if (c is not FrameBehaviour fb || !fb.isActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case CameraHook.BeforeCameraCull: fb.BeforeCameraCull(cam); break;
                    case CameraHook.BeforeCameraDraw: fb.BeforeCameraDraw(cam); break;
                    case CameraHook.AfterCameraDraw: fb.AfterCameraDraw(cam); break;
                    case CameraHook.BeforeDrawnBy: fb.BeforeDrawnBy(cam); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{fb.GetType().Name} on '{go.name}' failed in {hook} for camera '{cam.name}': {ex.GetType().Name}: {ex.Message}");
            }
            // Whatever the hook did (a render of its own that stopped half-way included), the camera
            // goes on as the one recording.
            _state.CurrentCamera = cam;
        }
        components.Clear();
    }

    private void SaveCameraGlobals(CameraPass pass)
    {
        var ids = EngineUniforms.PerCamera;
        for (int i = 0; i < ids.Length; i++)
            pass.SavedPresent[i] = Globals.TryGet(ids[i], out pass.SavedGlobals[i]);
    }

    private void RestoreCameraGlobals(CameraPass pass)
    {
        var ids = EngineUniforms.PerCamera;
        for (int i = 0; i < ids.Length; i++)
        {
            if (pass.SavedPresent[i]) Globals.Set(ids[i], pass.SavedGlobals[i]);
            else Globals.Remove(ids[i]);
        }
    }

    private void SetCameraGlobals(CameraPass pass)
    {
        var g = Globals;
        var cam = pass.Camera;
        g.Set(EngineUniforms.MatrixV, ShaderValue.FromMatrix(pass.View));
        g.Set(EngineUniforms.MatrixP, ShaderValue.FromMatrix(pass.Projection));
        g.Set(EngineUniforms.MatrixVP, ShaderValue.FromMatrix(pass.ViewProjection));
        g.Set(EngineUniforms.MatrixInvVP, ShaderValue.FromMatrix(Matrix4x4.Invert(pass.ViewProjection, out var inv) ? inv : Matrix4x4.Identity));
        g.Set(EngineUniforms.CameraPos, ShaderValue.FromVector(new Vector4(pass.Position, 1)));

        float n = MathF.Max(cam.nearClipPlane, 1e-5f), f = MathF.Max(cam.farClipPlane, n + 1e-4f);
        g.Set(EngineUniforms.ProjectionParams, ShaderValue.FromVector(new Vector4(1, n, f, 1 / f)));
        float w = pass.Width, h = pass.Height;
        g.Set(EngineUniforms.ScreenParams, ShaderValue.FromVector(new Vector4(w, h, 1 + 1 / w, 1 + 1 / h)));
        float zx = 1 - f / n, zy = f / n;
        g.Set(EngineUniforms.ZBufferParams, ShaderValue.FromVector(new Vector4(zx, zy, zx / f, zy / f)));

        float t = (float)_world.TimeState.Time;
        g.Set(EngineUniforms.Time, ShaderValue.FromVector(new Vector4(t / 20, t, 2 * t, 3 * t)));
        SetSceneGlobals();
    }

    /// <summary>The brightest directional light, the ambient light and the fog of the scene as they stand now.</summary>
    private void SetSceneGlobals()
    {
        var g = Globals;
        SceneLight? brightest = null;
        float best = float.NegativeInfinity;
        foreach (var light in _state.Lights)
        {
            if (light.IsDestroyed || !light.isActiveAndEnabled || light.kind != LightKind.Directional) continue;
            var c = light.color;
            float brightness = light.intensity * (0.299f * c.r + 0.587f * c.g + 0.114f * c.b);
            if (brightness > best)
            {
                best = brightness;
                brightest = light;
            }
        }
        if (brightest is not null)
        {
            var toward = -brightest.transform.forward;
            toward = toward.LengthSquared() > 1e-12f ? Vector3.Normalize(toward) : Vector3.UnitY;
            var c = brightest.color;
            float k = brightest.intensity;
            g.Set(EngineUniforms.LightDir, ShaderValue.FromVector(new Vector4(toward, 0)));
            g.Set(EngineUniforms.LightColor, ShaderValue.FromVector(new Vector4(c.r * k, c.g * k, c.b * k, c.a)));
        }
        else
        {
            g.Set(EngineUniforms.LightDir, ShaderValue.FromVector(Vector4.Zero));
            g.Set(EngineUniforms.LightColor, ShaderValue.FromVector(Vector4.Zero));
        }

        var env = _state.Environment;
        float ai = env.ambientIntensity;
        g.Set(EngineUniforms.AmbientMode, ShaderValue.FromFloat((int)env.ambientMode));
        g.Set(EngineUniforms.AmbientSky, ShaderValue.FromVector(Scaled(env.ambientSkyColor, ai)));
        g.Set(EngineUniforms.AmbientEquator, ShaderValue.FromVector(Scaled(env.ambientEquatorColor, ai)));
        g.Set(EngineUniforms.AmbientGround, ShaderValue.FromVector(Scaled(env.ambientGroundColor, ai)));
        var fc = env.fogColor;
        g.Set(EngineUniforms.FogColor, ShaderValue.FromVector(new Vector4(fc.r, fc.g, fc.b, fc.a)));
        g.Set(EngineUniforms.FogParams, ShaderValue.FromVector(new Vector4(env.fog ? (int)env.fogMode : 0, env.fogDensity, env.fogStartDistance, env.fogEndDistance)));
    }

    private static Vector4 Scaled(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private void GatherEffects(CameraPass pass)
    {
        pass.Effects.Clear();
        foreach (var c in pass.Camera.gameObject.Components)
        {
            if (c is not IImageEffect effect || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            pass.Effects.Add(effect);
        }
    }

    private TargetTexture Borrow(CameraPass pass, int width, int height, int depth)
    {
        var format = pass.Camera.allowHDR ? TargetFormat.DefaultHdr : TargetFormat.Rgba8;
        var t = _state.Pool.Borrow(width, height, depth, format);
        pass.Borrowed.Add(t);
        return t;
    }

    private void GiveBack(CameraPass pass, TargetTexture texture)
    {
        if (pass.Borrowed.Remove(texture)) _state.Pool.GiveBack(texture);
    }

    /// <summary>
    /// Each effect reads what the one before wrote: the camera's picture first, a pooled texture
    /// between two effects, and the last writes the camera's final target. An effect that throws is
    /// logged and replaced by a plain copy, so the picture still arrives.
    /// </summary>
    private void RunEffects(CameraPass pass)
    {
        int n = pass.Effects.Count;
        if (n == 0 || pass.PictureTarget is null) return;
        var source = pass.PictureTarget;
        pass.InEffects = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                bool last = i == n - 1;
                var dest = last ? pass.FinalTarget : Borrow(pass, pass.Width, pass.Height, 0);
                var destViewport = last ? pass.FinalViewport : FullViewport(dest);
                SetCurrent(pass, dest, destViewport);
                var effect = pass.Effects[i];
                try
                {
                    effect.ApplyImageEffect(source, dest);
                }
                catch (Exception ex)
                {
                    string who = effect is Component c ? $"{c.GetType().Name} on '{c.gameObject.name}'" : effect.GetType().Name;
                    Log.Error($"{who} failed in its image effect for camera '{pass.Camera.name}': {ex.GetType().Name}: {ex.Message}");
                    RecordCopy(pass.Camera, source, dest, destViewport, null, -1);
                }
                _state.CurrentCamera = pass.Camera;
                GiveBack(pass, source);
                if (dest is not null && !last) source = dest;
            }
        }
        finally
        {
            pass.InEffects = false;
        }
    }

    /// <summary>
    /// Copies the depth the camera drew with into its depth texture and publishes it. The texture has
    /// the depth format of what the camera draws into (a copy between depth formats is refused by GL)
    /// and is sampled as depth, not as its colour image.
    /// </summary>
    private void RecordDepthCopy(CameraPass pass)
    {
        var cam = pass.Camera;
        // The screen and the pooled pictures have 24 bits.
        int bits = pass.CurrentTarget?.depth ?? 24;
        if (bits == 0)
        {
            // Said once per camera; the text is only made then, since the camera asks again every frame.
            if (_warnedNoDepth.Add(cam))
                WarnOnce($"Camera '{cam.name}' asks for a depth texture but its target '{pass.CurrentTarget!.name}' has no depth; the depth texture stays at the far plane.");
            bits = 24;
        }
        var depth = cam.DepthTarget;
        if (depth is null || depth.IsDestroyed || depth.width != pass.Width || depth.height != pass.Height || depth.depth != bits)
        {
            if (depth is { IsDestroyed: false }) EngineObject.DestroyImmediate(depth);
            depth = new TargetTexture(pass.Width, pass.Height, bits)
            {
                name = $"{cam.name} depth",
                storageFlags = StorageFlags.DontSave,
                samplesDepth = true,
            };
            depth.Create();
            cam.DepthTarget = depth;
        }
        Bind(pass.CurrentTarget, pass.CurrentViewport);
        ref var step = ref List.AddStep(RenderStepKind.CopyDepth);
        step.Camera = cam;
        step.Target = depth;
        Globals.Set(EngineUniforms.CameraDepthTexture, ShaderValue.FromTexture(depth));
    }

    private void RunCommandLists(CameraPass pass, CameraPoint point)
    {
        var cam = pass.Camera;
        var lists = pass.Lists;
        lists.Clear();
        // Index loops: the lists are interfaces, whose enumerators a foreach would box every frame.
        var attached = cam.GetCommandLists(point);
        for (int i = 0; i < attached.Count; i++) lists.Add(attached[i]);
        foreach (var list in lists)
        {
            if (list.IsReleased) continue;
            var ops = list.Operations;
            for (int i = 0; i < ops.Count; i++) Apply(pass, ops[i]);
        }
        lists.Clear();
    }

    /// <summary>One command of a list: keywords and globals change the world's globals now; draws and copies become steps.</summary>
    private void Apply(CameraPass pass, CommandOp op)
    {
        var g = Globals;
        switch (op.Kind)
        {
            case CommandOpKind.EnableKeyword:
                g.EnableKeyword(op.Keyword ?? "");
                break;
            case CommandOpKind.DisableKeyword:
                g.DisableKeyword(op.Keyword ?? "");
                break;
            case CommandOpKind.SetGlobalInt:
            case CommandOpKind.SetGlobalFloat:
            case CommandOpKind.SetGlobalVector:
            case CommandOpKind.SetGlobalColor:
            case CommandOpKind.SetGlobalMatrix:
                g.Set(op.PropertyId, op.Value);
                break;
            case CommandOpKind.SetGlobalTexture:
                if (op.Value.Texture is null) g.Remove(op.PropertyId);
                else g.Set(op.PropertyId, op.Value);
                break;
            case CommandOpKind.DrawMesh:
                if (op.Mesh is null || op.Material is null) break;
                Bind(pass.CurrentTarget, pass.CurrentViewport);
                RecordMaterialDraw(pass.Camera, op.Mesh, op.SubMesh, op.Matrix, op.Material, op.Pass, null);
                break;
            case CommandOpKind.Copy:
                if (op.Source is null) break;
                var dest = op.Destination ?? pass.CurrentTarget;
                RecordCopy(pass.Camera, op.Source, dest, ViewportFor(dest), op.Material, op.Pass);
                break;
        }
    }

    /// <summary>The part of a target the current camera draws when it is one of its own, else all of it.</summary>
    private RectF ViewportFor(TargetTexture? target)
    {
        var top = Top;
        if (top is not null)
        {
            if (ReferenceEquals(target, top.CurrentTarget)) return top.CurrentViewport;
            if (ReferenceEquals(target, top.FinalTarget)) return top.FinalViewport;
        }
        return FullViewport(target);
    }
}
