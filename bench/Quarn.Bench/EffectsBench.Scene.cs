/*
 * Builds the fixed scene the effects benchmark draws and returns one named switch per effect.
 * Measure calls BuildScene once, after its Load has brought in the bundles, because the
 * descriptions and shaders are fetched here directly and a missing one throws. It then flips the
 * returned switches to form its configurations, so nothing is created again between rounds.
 * Effects start switched off, and each switch must undo exactly what it turned on, or one
 * configuration would leak into the next one's timing.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using QuarnClient;
using EngineColor = Quarn.Engine.Core.Color;
using Material = Quarn.Engine.Assets.Material;
using MeshShapes = Quarn.Engine.Assets.MeshShapes;

namespace Quarn.Bench;

public static partial class EffectsBench
{
    /// <summary>
    /// Also printed in Measure's scene line and used to pick the cube the shadow camera follows.
    /// </summary>
    private const int CubeCount = 6;

    /// <summary>
    /// Makes a new material for each object, so setting a colour or float on one leaves the others
    /// alone, while the mesh may be shared, as it is among the cubes.
    /// </summary>
    private static MeshDrawer Drawer(string name, Mesh mesh, Shader shader, Vector3 position, Vector3 scale, EngineColor colour)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshHolder>().sharedMesh = mesh;
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = new Material(shader) { name = name };
        drawer.sharedMaterial.SetColor("_Color", colour);
        return drawer;
    }

    /// <summary>
    /// The scene and its effects, all made once (and switched off): the effects on the main camera are
    /// its components, the others objects of their own with the surface they draw on where they need one.
    /// </summary>
    private static Effect[] BuildScene(AssetManager assets)
    {
        var lit = BuiltInShaders.Find("Quarn/Lit") ?? throw new InvalidOperationException("the built-in lit shader is missing");
        var extra = assets.GetShaderDesc("shader/extra.ab", "shader_desc") ?? throw new InvalidOperationException("shader/extra.ab has no shader_desc");
        // Throws with the shader's name, so a missing surface shader stops the run instead of
        // giving a timing without it.
        Shader Extra(string name) => extra.GetShader(name) ?? throw new InvalidOperationException("shader/extra.ab lists no " + name);

        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = new EngineColor(0.35f, 0.35f, 0.4f);

        // A low sun ahead of the camera, so the flare has it in view.
        float up = 15 * MathF.PI / 180, right = 10 * MathF.PI / 180;
        // A unit vector from the scene towards the sun: 15 degrees up and 10 to the right give
        // about (0.17, 0.26, 0.95), mostly along +z, the way the camera looks.
        var toSun = new Vector3(MathF.Sin(right) * MathF.Cos(up), MathF.Sin(up), MathF.Cos(right) * MathF.Cos(up));
        var sunObject = new GameObject("sun");
        // A light's forward is the way its rays travel, hence the opposite of the direction to the
        // sun.
        sunObject.transform.forward = -toSun;
        var sun = sunObject.AddComponent<SceneLight>();
        sun.color = new EngineColor(1, 0.95f, 0.85f);
        sun.intensity = 1.2f;

        var ground = Drawer("ground", MeshShapes.Plane(), lit, Vector3.Zero, new Vector3(40, 1, 40), new EngineColor(0.55f, 0.5f, 0.42f));
        var colours = new[] { new EngineColor(0.9f, 0.3f, 0.2f), new EngineColor(0.3f, 0.8f, 0.3f), new EngineColor(0.25f, 0.4f, 0.95f) };
        var cubes = new MeshDrawer[CubeCount];
        var cube = MeshShapes.Cube();
        for (int i = 0; i < CubeCount; i++)
        {
            // Centres the row on x = 0 and staggers it in depth: cube 0 is at x -6.25, z 4 and
            // cube 5 at x 6.25, z 7. The height is half the 1.5 scale, which rests the cubes on
            // the ground at y = 0.
            var position = new Vector3((i - (CubeCount - 1) / 2f) * 2.5f, 0.75f, 4 + (i % 2) * 3);
            cubes[i] = Drawer("cube " + i, cube, lit, position, new Vector3(1.5f), colours[i % colours.Length]);
            cubes[i].transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.6f, 0, 0);
        }

        // The weather, motion blur, fog and bloom components are added to this camera's object, so
        // their switches flip the component's enabled flag; deactivating the object would take the
        // main camera with it.
        var camera = new GameObject("_MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = new EngineColor(0.5f, 0.6f, 0.75f, 1);
        camera.farClipPlane = 200;
        camera.fieldOfView = 60;
        camera.transform.position = new Vector3(0, 4, -14);
        camera.transform.LookAt(new Vector3(0, 1.5f, 10));

        var effects = new List<Effect>();

        var weather = camera.gameObject.AddComponent<Weather>();
        weather.rainEnable = true;
        weather.globalWeather = new Vector4(0.25f, 0, 0, 0);
        weather.enabled = false;
        effects.Add(new Effect("weather", on => weather.enabled = on));

        var flare = sunObject.AddComponent<LensFare>();
        // Disabled before its data is looked up, so the flare is not left enabled without data.
        flare.enabled = false;
        flare.data = (LensFareData?)assets.GetAssetObj("effect/lensfare.ab", "lensfare_data")
            ?? throw new InvalidOperationException("effect/lensfare.ab has no lensfare_data");
        effects.Add(new Effect("lens flare", on => flare.enabled = on));

        var mirrorObject = new GameObject("mirror");
        // Made inactive before the component is added, so the reflection takes no part in a frame
        // until its switch activates the object.
        mirrorObject.SetActive(false);
        var mirror = mirrorObject.AddComponent<Reflection>();
        // All bits set, so the mask excludes no layer.
        mirror.cullMark = ~0;
        effects.Add(new Effect("planar reflection", mirrorObject.SetActive));

        var motion = camera.gameObject.AddComponent<MotionBlur>();
        motion.enabled = false;
        motion.shader = (Shader?)assets.GetAssetObj("shader/motionblur.ab", "motion_blur")
            ?? throw new InvalidOperationException("shader/motionblur.ab has no motion_blur");
        // The blur sets the frame rate every frame; 0 keeps the frames unpaced for the timing.
        motion.fps = 0;
        effects.Add(new Effect("motion blur", on => motion.enabled = on));

        var fog = camera.gameObject.AddComponent<TasqGlobalFog>();
        fog.enabled = false;
        fog.m_FogShader = Shader.Find("Hidden/Vrok/GlobalFog");
        // Distance and height fog are both on, so the measured cost covers the two together.
        fog.m_UseDistanceFog = true;
        fog.m_UseHeightFog = true;
        fog.m_FogDensity = 0.02f;
        fog.m_FogColor = new EngineColor(0.6f, 0.65f, 0.75f, 1);
        effects.Add(new Effect("global fog", on => fog.enabled = on));

        var bloom = camera.gameObject.AddComponent<BlurEffect>();
        bloom.enabled = false;
        bloom.bloomPower = 1;
        bloom.brightness = 1;
        effects.Add(new Effect("blur/bloom", on => bloom.enabled = on));

        // Raised 0.05 above the ground, as is the reflective floor below, because surfaces at the
        // same height would fight over depth. The two stand on opposite sides, at x -8 and x 8.
        var lake = Drawer("lake", MeshShapes.Plane(), Extra("Shader/Water"), new Vector3(-8, 0.05f, 10), new Vector3(8, 1, 8), new EngineColor(0.2f, 0.35f, 0.5f));
        lake.gameObject.SetActive(false);
        var water = lake.gameObject.AddComponent<IxWaterFunction>();
        water._WaterQuality = IxWaterFunction.QUALITY.High;
        water._ReflectionMask = -1;
        // The switch acts on the whole lake object, so the cost of this effect includes drawing
        // the surface as well as the water component's work.
        effects.Add(new Effect("water", lake.gameObject.SetActive));

        var shadowObject = new GameObject("ShadowCamera");
        shadowObject.SetActive(false);
        var shadowCamera = shadowObject.AddComponent<Camera>();
        // The switch activates only the object and leaves this flag alone, so the camera component
        // is not enabled along with it.
        shadowCamera.enabled = false;
        shadowCamera.orthographic = true;
        shadowCamera.orthographicSize = 6;
        shadowCamera.nearClipPlane = 1;
        shadowCamera.farClipPlane = 20;
        var depth = shadowObject.AddComponent<DepthCameraHelper>();
        depth.SetLight(sun);
        // Index 3 of 6, the cube at x 1.25, z 7, close to the middle of the row.
        depth.SetFollowObj(cubes[CubeCount / 2].gameObject);
        effects.Add(new Effect("shadow depth", shadowObject.SetActive));

        var floor = Drawer("reflective floor", MeshShapes.Plane(), Extra("Shader/Reflective-Surface"), new Vector3(8, 0.05f, 10), new Vector3(8, 1, 8), EngineColor.black);
        floor.sharedMaterial!.SetFloat("_ReflectionStrength", 1);
        var fxObject = new GameObject("realtime reflection");
        var fx = fxObject.AddComponent<ReflectionFx>();
        // The floor is registered before Init, and both objects are still active at that point;
        // they are deactivated only afterwards.
        fx.AddReflectionObj(floor.transform);
        fx.Init();
        fxObject.SetActive(false);
        floor.gameObject.SetActive(false);
        // Two objects make up this effect, the floor and the component that reflects into it, so
        // they have to be switched together.
        effects.Add(new Effect("realtime reflection", on =>
        {
            floor.gameObject.SetActive(on);
            fxObject.SetActive(on);
        }));

        // The ground has no switch and is drawn in every configuration, including the one without
        // effects.
        _ = ground;
        // The order of the additions is the order of the rows in Measure's table, between "none"
        // and "all".
        return [.. effects];
    }
}
