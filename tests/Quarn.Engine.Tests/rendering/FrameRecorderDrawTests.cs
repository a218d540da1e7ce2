/*
 * Checks what the frame recorder writes for drawers, image effects, depth copies, engine uniforms,
 * target textures and canvases. Each test sets up cameras and objects with the helpers inherited
 * from RecorderTest, calls Host.Step to record a frame, and then reads Frame.Steps directly or
 * through Steps, DrawsOf and ValueOf. Those show the latest frame, so anything needed from an
 * earlier one is taken before the next step. Texture pooling is checked through
 * TargetPool.Current, whose lent and free counts show whether borrowed textures came back.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.Rendering;

public sealed class FrameRecorderDrawTests : RecorderTest
{
    [Fact]
    public void Opaque_draws_go_front_to_back_by_queue_then_the_sky_then_transparent_back_to_front()
    {
        var cam = MakeCamera("Cam", Vector3.Zero, clear: ClearMode.Skybox);
        var opaque = Mat("Opaque");
        var glass = Mat("Glass", queue: 3000, renderType: "Transparent");
        var early = Mat("Early", queue: 1000);
        // The distances are given out of order in both groups, so creation order cannot produce
        // the expected sequence by accident.
        foreach (var z in new[] { 30, 10, 20 }) MakeDrawer($"O{z}", new Vector3(0, 0, z), opaque);
        foreach (var z in new[] { 10, 30, 20 }) MakeDrawer($"T{z}", new Vector3(0, 0, z), glass);
        // This is the farthest opaque object and still comes first, because its queue of 1000
        // outranks distance. Distance only sorts draws within the same queue.
        MakeDrawer("Early40", new Vector3(0, 0, 40), early);
        var sky = Mat("Sky");
        SceneEnvironment.Current.skybox = sky;

        Host.Step();

        var draws = Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawMesh).Select(s => s.Mesh!.name).ToArray();
        Assert.Equal(["Early40", "O10", "O20", "O30", "sky cube", "T30", "T20", "T10"], draws);
        Assert.Equal(cam, Frame.Steps.ToArray().First(s => s.Kind == RenderStepKind.DrawMesh).Camera);
    }

    [Fact]
    public void The_sky_is_drawn_only_by_cameras_that_clear_to_it()
    {
        // Without a clear argument the camera clears to a colour, so the skybox material set below
        // has no camera that uses it.
        MakeCamera("Solid", Vector3.Zero);
        SceneEnvironment.Current.skybox = Mat("Sky");
        Host.Step();
        Assert.Empty(DrawsOf("sky cube"));
    }

    // The replacement has two levels, tagged Transparent (pass "T") and Opaque (pass "O").
    [Theory]
    [InlineData("RenderType", "Opaque", "O")]
    [InlineData("RenderType", "Transparent", "T")]
    [InlineData("RenderType", "Cutout", null)]
    [InlineData("Missing", "Opaque", null)]
    [InlineData("", "Cutout", "T")]
    public void A_replacement_shader_draws_the_level_whose_tag_matches_the_own_shaders(string tag, string ownType, string? drawnPass)
    {
        // The tag names the key to compare: the value in the drawer's own shader must equal the
        // value in a replacement level. "Cutout" matches neither level, and "Missing" is a key the
        // levels lack, so both draw nothing. An empty tag skips the comparison and takes the first
        // level, which is why "Cutout" then yields pass "T".
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        var replacement = new Shader("Replacement", [], [],
        [
            new ShaderLevel(100, new Dictionary<string, string> { ["RenderType"] = "Transparent" }, [Pass("T")]),
            new ShaderLevel(100, new Dictionary<string, string> { ["RenderType"] = "Opaque" }, [Pass("O")]),
        ]);
        cam.SetReplacementShader(replacement, tag);
        MakeDrawer("Box", Vector3.Zero, Mat("Own", renderType: ownType));

        Host.Step();

        var draws = DrawsOf("Box");
        if (drawnPass is null)
        {
            Assert.Empty(draws);
            return;
        }
        var draw = Assert.Single(draws);
        Assert.Equal(drawnPass, draw.Variant!.Pass.Name);
        // The pass must belong to the replacement shader itself, so a pass of the drawer's own
        // shader cannot satisfy the test.
        Assert.Same(replacement, draw.Variant.Pass.Shader);
    }

    [Fact]
    public void A_material_whose_shader_has_nothing_to_draw_with_is_left_out()
    {
        MakeCamera("Cam", new Vector3(0, 0, -10));
        // A shader built from a name alone has no level to pick a pass from. The second drawer
        // shows that skipping this one does not stop the rest of the camera's draws.
        MakeDrawer("Empty", Vector3.Zero, new Material(new Shader("Nothing/Here")));
        MakeDrawer("Box", new Vector3(1, 0, 0), Mat("Lit"));

        Host.Step();

        Assert.Empty(DrawsOf("Empty"));
        Assert.Single(DrawsOf("Box"));
    }

    // One effect reads the camera's picture and writes the screen; each one more adds an intermediate
    // copy, and an intermediate that was read already is handed out again (from the fourth effect on).
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 3, 3)]
    public void Image_effects_compose_in_component_order_through_pooled_intermediates(int effects, int intermediates, int pooledTextures)
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        // Components are added in the order E1, E2 and so on, and that order is the one the copies
        // are expected in. Each material gets its own name so that a copy can be traced back to
        // its effect.
        var chain = Enumerable.Range(1, effects).Select(i =>
        {
            var e = cam.gameObject.AddComponent<CopyEffect>();
            e.Material = Mat($"E{i}");
            return e;
        }).ToArray();

        Host.Step();

        var steps = Frame.Steps.ToArray();
        var copies = steps.Where(s => s.Kind == RenderStepKind.Copy).ToArray();
        Assert.Equal(chain.Select((_, i) => $"E{i + 1}"), copies.Select(c => c.Variant!.Pass.Shader!.name));
        // The picture goes into a pooled texture of the camera's size, then each effect reads what the one before wrote.
        var picture = steps.First(s => s.Kind == RenderStepKind.SetTarget).Target!;
        Assert.Equal((800, 600, 24), (picture.width, picture.height, picture.depth));
        Assert.Same(picture, chain[0].Calls.Single().source);
        for (int i = 1; i < effects; i++)
            Assert.Same(chain[i - 1].Calls.Single().destination, chain[i].Calls.Single().source);
        // The last effect is handed a null destination, which stands for the camera's final
        // target, here the screen.
        Assert.Null(chain[^1].Calls.Single().destination);
        Assert.Null(copies[^1].Target);
        Assert.Equal(new Platform.RectF(0, 0, 800, 600), copies[^1].Viewport);
        // Copies into a texture are the ones between two effects, so n effects give n - 1 of them.
        Assert.Equal(intermediates, copies.Count(c => c.Target is not null));
        // This counts distinct textures instead of copies. With four effects the sources are the
        // picture and three intermediates, but two of those intermediates are the same texture,
        // which leaves 3.
        Assert.Equal(pooledTextures, copies.Select(c => (Texture)c.Source!).Append(picture).Distinct().Count());
        // Everything borrowed went back to the pool.
        Assert.Equal(0, TargetPool.Current.LentCount);
        Assert.Equal(pooledTextures, TargetPool.Current.FreeCount);
    }

    [Fact]
    public void A_throwing_effect_is_logged_and_replaced_by_a_plain_copy()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        var fx = cam.gameObject.AddComponent<CopyEffect>();
        // CopyEffect throws before it reaches its own Copy call, so the single copy found below
        // can only come from the recorder.
        fx.Throws = true;

        Host.Step();

        Assert.Contains(Logged.Messages, m => m.Contains("CopyEffect on 'Cam' failed in its image effect for camera 'Cam'", StringComparison.Ordinal));
        var copy = Assert.Single(Frame.Steps.ToArray(), s => s.Kind == RenderStepKind.Copy);
        // No variant means that no material took part, and the null target below is the screen.
        // The camera's picture therefore still arrives, just without the effect.
        Assert.Null(copy.Variant);
        Assert.Null(copy.Target);
        Assert.Equal(0, TargetPool.Current.LentCount);
    }

    [Fact]
    public void Inside_an_image_effect_a_copy_without_destination_writes_the_cameras_final_target()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        cam.targetTexture = new TargetTexture(100, 50, 24) { name = "final" };
        // The left half of a 100x50 texture is 50x50. The effect's source must have that size, not
        // the size of the whole texture, and the copy must land in that part only.
        cam.rect = new Platform.RectF(0, 0, 0.5f, 1);
        cam.gameObject.AddComponent<NullCopyEffect>();

        Host.Step();

        var copy = Assert.Single(Frame.Steps.ToArray(), s => s.Kind == RenderStepKind.Copy);
        Assert.Equal("final", copy.Target!.name);
        Assert.Equal(new Platform.RectF(0, 0, 50, 50), copy.Viewport);
        Assert.Equal((50, 50), (copy.Source!.width, copy.Source.height));
    }

    /// <summary>An effect that copies with no destination named.</summary>
    public sealed class NullCopyEffect : FrameBehaviour, IImageEffect
    {
        /// <summary>
        /// The destination it was given is ignored and null is passed on purpose, so the recorder
        /// has to resolve null to the camera's own target.
        /// </summary>
        public void ApplyImageEffect(TargetTexture source, TargetTexture? destination) => ImmediateDraw.Copy(source, null);
    }

    [Fact]
    public void Pooled_textures_are_reused_by_later_frames_and_freed_after_lying_idle()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        var fx = cam.gameObject.AddComponent<CopyEffect>();
        Host.Step();
        // Kept so that later frames can be compared with it by identity: the pool must hand out
        // this very texture again, not an equal one.
        var picture = fx.Calls[0].source;
        Host.Step();
        Assert.Same(picture, fx.Calls[1].source);

        // With its only effect off, the camera no longer needs an intermediate picture, so the
        // pooled texture starts to lie idle.
        fx.enabled = false;
        Host.Step();
        // The texture was last used in the frame before the current one, and the idle limit counts
        // from there. If that were frame 2 with a limit of 10, it would be alive after frame 11
        // and gone after frame 12. The loop stops one frame short so that both sides of the
        // boundary are checked.
        int freedAt = Time.frameCount - 1 + TargetPool.IdleFramesBeforeFree;
        while (Time.frameCount < freedAt - 1) Host.Step();
        Assert.False(picture.IsDestroyed);
        Assert.Equal(1, TargetPool.Current.FreeCount);
        Host.Step();
        Assert.True(picture.IsDestroyed);
        Assert.Equal(0, TargetPool.Current.FreeCount);
    }

    [Fact]
    public void The_depth_copy_follows_the_opaque_draws_and_is_published_to_the_transparent_ones_of_the_same_frame()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        cam.depthTextureMode = DepthTextureMode.Depth;
        MakeDrawer("Wall", new Vector3(0, 0, 5), Mat("Wall"));
        // A transparent surface that blends by the depth behind it, as water's shore does.
        var shore = new Material(OneLevelShader("Shore", 3000, "Transparent", Pass("P", ("_CameraDepthTexture", UniformType.Sampler2D))));
        MakeDrawer("Glass", Vector3.Zero, shore);
        // Drawn by a command list after the image effects, this material shows that the depth
        // texture is still published at the end of the camera's sequence.
        var reader = new Material(OneLevelShader("Reader", 2000, "Opaque", Pass("P", ("_CameraDepthTexture", UniformType.Sampler2D))));
        var quad = MeshShapes.Quad();
        quad.name = "After";
        var list = new RenderCommandList();
        list.DrawMesh(quad, Matrix4x4.Identity, reader);
        cam.AddCommandList(CameraPoint.AfterImageEffects, list);

        Host.Step();
        // The copy has to sit between the two drawers: earlier it would lack the wall, later the
        // glass would sample a depth that is not there yet.
        Assert.Equal(["SetTarget screen", "Clear colour depth", "Draw Wall", "CopyDepth Cam depth", "Draw Glass", "Draw After"], Steps());
        var depth = Frame.Steps.ToArray().Single(s => s.Kind == RenderStepKind.CopyDepth).Target!;
        Assert.Equal((800, 600, 24), (depth.width, depth.height, depth.depth));
        Assert.Same(depth, ValueOf(DrawsOf("Glass")[0], "_CameraDepthTexture").Texture);
        Assert.Same(depth, ValueOf(DrawsOf("After")[0], "_CameraDepthTexture").Texture);

        Host.Step();
        // The camera keeps its depth texture from frame to frame, and destroying the camera's
        // object destroys the texture with it.
        Assert.Same(depth, Frame.Steps.ToArray().Single(s => s.Kind == RenderStepKind.CopyDepth).Target);
        EngineObject.DestroyImmediate(cam.gameObject);
        Assert.True(depth.IsDestroyed);
    }

    [Fact]
    public void Every_draw_carries_the_engine_values_of_its_camera_light_environment_and_object()
    {
        var cam = MakeCamera("Cam", new Vector3(1, 2, -10));
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200;
        cam.rect = new Platform.RectF(0, 0, 0.5f, 1);
        // The weaker light is made first, so the values below show that the sun is picked for its
        // intensity and not for its place in the scene.
        var dim = Make.With<SceneLight>("Dim");
        dim.intensity = 0.2f;
        var sun = Make.With<SceneLight>("Sun");
        sun.color = new Color(1, 0.5f, 0.25f, 1);
        sun.intensity = 2;
        sun.transform.rotation = MathUtil.Euler(90, 0, 0); // shining straight down
        var env = SceneEnvironment.Current;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogStartDistance = 5;
        env.fogEndDistance = 50;
        env.ambientMode = AmbientSource.TriColour;
        env.ambientSkyColor = new Color(0.5f, 0.5f, 0.5f, 1);
        env.ambientIntensity = 2;
        var lightmap = new Texture2D(2, 2) { name = "lightmap" };
        env.lightmaps.Add(new LightmapSet { color = lightmap });
        // ValueOf can only find uniforms the pass declares, so a value asserted below has to be
        // listed here, and TypeOf must give it the right type.
        string[] names =
        [
            "_MatrixV", "_MatrixVP", "_CameraPos", "_ProjectionParams", "_ScreenParams", "_ZBufferParams",
            "_LightDir", "_LightColor", "_AmbientMode", "_AmbientSky", "_FogParams", "_ObjectToWorld",
            "_LightmapOn", "_LightmapTex", "_LightmapST",
        ];
        var material = new Material(OneLevelShader("All", 2000, "Opaque",
            Pass("P", names.Select(n => (n, TypeOf(n))).ToArray())));
        var baked = MakeDrawer("Baked", new Vector3(0, 0, 5), material);
        // The index selects the entry added to env.lightmaps above. The second drawer is left
        // without one and must report _LightmapOn as 0.
        baked.lightmapIndex = 0;
        baked.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        var plain = MakeDrawer("Plain", new Vector3(1, 0, 5), material);

        Host.Step();

        var d = DrawsOf("Baked").Single();
        Assert.Equal(cam.worldToCameraMatrix, ValueOf(d, "_MatrixV").Matrix);
        Assert.Equal(cam.worldToCameraMatrix * cam.projectionMatrix, ValueOf(d, "_MatrixVP").Matrix);
        Approx.Equal(new Vector3(1, 2, -10), V3(ValueOf(d, "_CameraPos").Vector));
        // The last three parts are the near plane, the far plane and 1 / far.
        Assert.Equal(new Vector4(1, 0.5f, 200, 1 / 200f), ValueOf(d, "_ProjectionParams").Vector);
        // Width and height are those of the camera's area, half of 800 by 600, followed by 1 +
        // 1/width and 1 + 1/height.
        Assert.Equal(new Vector4(400, 600, 1 + 1 / 400f, 1 + 1 / 600f), ValueOf(d, "_ScreenParams").Vector);
        // With far / near = 200 / 0.5 = 400, the parts are 1 - 400, 400, and both of these divided
        // by the far plane: -399 / 200 and 400 / 200 = 2.
        Assert.Equal(new Vector4(1 - 400, 400, (1 - 400) / 200f, 2), ValueOf(d, "_ZBufferParams").Vector);
        // The vector points towards the light, opposite to the way it shines: the sun shines down,
        // so this is +y.
        Approx.Equal(Vector3.UnitY, V3(ValueOf(d, "_LightDir").Vector));
        // Colour times intensity: (1, 0.5, 0.25) * 2, with alpha left at 1.
        Assert.Equal(new Vector4(2, 1, 0.5f, 1), ValueOf(d, "_LightColor").Vector);
        Assert.Equal(1f, ValueOf(d, "_AmbientMode").Float);
        // The ambient colour is scaled by its intensity in the same way: 0.5 * 2 = 1.
        Assert.Equal(new Vector4(1, 1, 1, 1), ValueOf(d, "_AmbientSky").Vector);
        // The last two parts are the start and end distances set above.
        Assert.Equal(new Vector4(1, 0.01f, 5, 50), ValueOf(d, "_FogParams").Vector);
        Assert.Equal(baked.transform.localToWorldMatrix, ValueOf(d, "_ObjectToWorld").Matrix);
        Assert.Equal(1f, ValueOf(d, "_LightmapOn").Float);
        Assert.Same(lightmap, ValueOf(d, "_LightmapTex").Texture);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), ValueOf(d, "_LightmapST").Vector);

        var p = DrawsOf("Plain").Single();
        Assert.Equal(0f, ValueOf(p, "_LightmapOn").Float);
        Assert.Equal(plain.transform.localToWorldMatrix, ValueOf(p, "_ObjectToWorld").Matrix);
    }

    /// <summary>
    /// Drops w, so that uniforms sent as four components can go through the tolerant Vector3
    /// comparison.
    /// </summary>
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    // Values reach only uniforms of their own type, so each engine value is declared as the shaders declare it.
    private static UniformType TypeOf(string name) => name switch
    {
        "_MatrixV" or "_MatrixVP" or "_ObjectToWorld" => UniformType.Mat4,
        "_AmbientMode" or "_LightmapOn" => UniformType.Float,
        "_LightmapTex" => UniformType.Sampler2D,
        _ => UniformType.Vec4,
    };

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_its_part_of_that_texture()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        cam.targetTexture = new TargetTexture(256, 128, 24) { name = "rt" };
        cam.rect = new Platform.RectF(0.5f, 0, 0.5f, 1);

        Host.Step();

        // Half of 256 is 128, starting at x = 128. The aspect comes from this 128x128 area and is
        // therefore 1, not the 2 of the whole texture.
        Assert.Equal(new Platform.RectF(128, 0, 128, 128), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
        var set = Frame.Steps.ToArray().First(s => s.Kind == RenderStepKind.SetTarget);
        Assert.Equal("rt", set.Target!.name);
        Assert.Equal(new Platform.RectF(128, 0, 128, 128), set.Viewport);
        // Recording a camera into a texture must also have created it, since the test never does
        // so itself.
        Assert.True(set.Target.IsCreated);
    }

    [Fact]
    public void Canvases_a_camera_sees_draw_after_its_transparent_geometry_and_overlays_last_over_the_screen()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        MakeDrawer("Glass", Vector3.Zero, Mat("Glass", queue: 3000, renderType: "Transparent"));
        var worldCanvas = new GameObject("World", typeof(RectTransform)).AddComponent<Canvas>();
        worldCanvas.renderMode = CanvasSpace.WorldSpace;
        ((RectTransform)worldCanvas.transform).sizeDelta = new Vector2(2, 2);
        AddImage(worldCanvas, new Vector2(1, 1));
        // The render mode is left at its default, which draws as a screen overlay without a
        // camera.
        var overlay = new GameObject("Overlay", typeof(RectTransform)).AddComponent<Canvas>();
        AddImage(overlay, new Vector2(100, 50));

        Host.Step();

        Assert.Equal(["SetTarget screen", "Clear colour depth", "Draw Glass", "DrawUI", "DrawUI"], Steps());
        var ui = Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.DrawUI).ToArray();
        Assert.Same(cam, ui[0].Camera);
        Assert.Equal(cam.worldToCameraMatrix * cam.projectionMatrix, ui[0].Matrix);
        Assert.Null(ui[1].Camera);
        // The overlay's projection maps one unit to one pixel of the 800x600 screen with the
        // origin in a corner, and its wide z range keeps offset elements from being clipped.
        Assert.Equal(Camera.Orthographic(0, 800, 0, 600, -100000f, 100000f), ui[1].Matrix);
        Assert.Equal(2, Frame.UIBatches.Count);
        // A DrawUI step refers to its batches by index, with First as the start. The single image
        // is one quad made of two triangles, hence 6 vertices.
        Assert.Equal(6, Frame.UIBatches[ui[1].First].VertexCount);
    }

    [Fact]
    public void The_overlay_binds_the_screen_again_after_a_camera_that_drew_into_a_texture()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10));
        cam.targetTexture = new TargetTexture(64, 64, 24) { name = "rt" };
        var overlay = new GameObject("Overlay", typeof(RectTransform)).AddComponent<Canvas>();
        AddImage(overlay, new Vector2(100, 50));

        Host.Step();

        // The second SetTarget appears only because the camera left a texture bound. When the
        // camera drew to the screen, the overlay follows without one.
        Assert.Equal(["SetTarget rt", "Clear colour depth", "SetTarget screen", "DrawUI"], Steps());
    }

    /// <summary>
    /// Adds a plain image as a child of the canvas. The false passed to SetParent keeps the local
    /// transform unchanged, so the image stays at the canvas's own origin and scale.
    /// </summary>
    private static void AddImage(Canvas canvas, Vector2 size)
    {
        var go = new GameObject("img", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        go.AddComponent<Image>();
    }
}
