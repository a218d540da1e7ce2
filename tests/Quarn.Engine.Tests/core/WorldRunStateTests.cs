/*
 * Checks that static-looking engine state, such as Input, Screen, Application and Camera.main,
 * follows the current World and does not leak between runs. CaseNamed supplies pairs of actions,
 * one changing some state and one describing it as a string, and the theory compares those strings
 * across two live hosts. The other tests interleave or end hosts out of order. Constructing a host
 * or stepping it makes its world current, so the order of constructor, Step and Dispose calls
 * decides which run each static call reaches.
 */
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tweening;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests;

/// <summary>A run's engine state belongs to its world: the next host starts clean with nothing reset by hand.</summary>
public class WorldRunStateTests : EngineTest
{
    /// <summary>Asks to quit when the application quits (the way a script's quit handler might).</summary>
    private sealed class Quitter : FrameBehaviour
    {
        /// <summary>
        /// Runs while a host is shutting down. The journal entry proves that it ran, and the Quit
        /// call sets a flag that must land on the ending run only.
        /// </summary>
        protected internal override void OnApplicationQuit()
        {
            Journal.Add(name + " quits");
            Application.Quit();
        }
    }

    /// <summary>Changes some state in a run; <see cref="Read"/> describes what a script would see of it.</summary>
    private sealed record Case(Action<HeadlessHost> Set, Func<string> Read);

    /// <summary>
    /// Builds the case for one theory row. The names must match the InlineData rows exactly, since
    /// an unknown one throws. The heard counter is created per call and captured by both delegates
    /// of the case, so rows do not affect one another.
    /// </summary>
    private static Case CaseNamed(string name)
    {
        int heard = 0;
        return name switch
        {
            "input held" => new(
                h =>
                {
                    h.PressKey(KeyId.Space);
                    h.PressMouse(5, 6);
                    h.TouchAt(1, 3, 4);
                },
                () => $"{Input.GetKey(KeyId.Space)} {Input.GetMouseButton(0)} {Input.mousePosition} {Input.touchCount} {Input.anyKey}"),
            "input edges" => new(
                h => h.Null.Inject(_ =>
                {
                    // Reported after the frame's input step, the way a late window event arrives.
                    Input.SetKey(KeyId.Return, true);
                    Input.AddMouseScroll(new System.Numerics.Vector2(0, 2));
                }),
                () => $"{Input.GetKeyDown(KeyId.Return)} {Input.mouseScrollDelta} {Input.anyKeyDown}"),
            "screen" => new(
                h =>
                {
                    // The resize is injected, not applied here, so it is the Step after Set that
                    // makes the new size visible to Read.
                    h.Null.Inject(e => e.Resized(800, 600));
                    Screen.sleepMode = ScreenSleep.NeverSleep;
                },
                () => $"{Screen.width}x{Screen.height} {Screen.safeArea.width} {Screen.sleepMode}"),
            "run flags" => new(
                _ =>
                {
                    Application.Quit();
                    Application.targetFrameRate = 30;
                    Application.backgroundLoadingPriority = LoadingPriority.High;
                    Application.lowMemory += () => heard++;
                },
                () =>
                {
                    // Only the rise during this call is reported, because heard keeps growing from
                    // read to read. The subscribed run reports 1, while a run without the handler
                    // reports 0, even though the same counter is shared.
                    int before = heard;
                    Application.RaiseLowMemory();
                    return $"{Application.isQuitRequested} {Application.targetFrameRate} {Application.backgroundLoadingPriority} {heard - before}";
                }),
            "camera" => new(
                _ => Make.With<Camera>("Cam").gameObject.tag = "MainCamera",
                () => $"{Camera.main?.name ?? "none"} {Camera.allCameras.Count}"),
            "event system" => new(
                _ =>
                {
                    Make.With<EventSystem>("A");
                    // Two event systems exist, and the second is made current explicitly, so the
                    // description does not depend on which was created first.
                    EventSystem.current = Make.With<EventSystem>("B");
                },
                () => EventSystem.current?.name ?? "none"),
            "default material" => new(
                _ => Graphic.defaultGraphicMaterial.SetColor("_Color", Color.red),
                () => $"{Graphic.defaultGraphicMaterial.GetColor("_Color")}"),
            "white texture" => new(
                _ =>
                {
                    // Changes a pixel of the shared texture in place, so the next run matches the
                    // fresh value only if it sees a texture without this edit.
                    Graphic.whiteTexture.SetPixel(0, 0, Color.black);
                    Graphic.whiteTexture.Apply();
                },
                () => $"{Graphic.whiteTexture.GetPixel(0, 0)}"),
            "audio" => new(
                _ =>
                {
                    Make.With<AudioListener>("Ears");
                    Make.With<SoundEmitter>("Source");
                    AudioListener.volume = 0.5f;
                    AudioListener.pause = true;
                },
                () => $"{AudioListener.AnyEnabled} {SoundEmitter.Active.Count} {AudioListener.volume} {AudioListener.pause}"),
            "canvas pre-draw listener" => new(
                _ => Canvas.willRenderCanvases += () => heard++,
                () =>
                {
                    // Counted as a difference for the same reason as the low memory handler: a
                    // listener left over from the first run would make this 1 in the second.
                    int before = heard;
                    Canvas.ForceUpdateCanvases();
                    return $"{heard - before}";
                }),
            "tween ease" => new(
                _ => Tween.defaultEase = Easing.Linear,
                () => $"{Tween.defaultEase}"),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [InlineData("input held")]
    [InlineData("input edges")]
    [InlineData("screen")]
    [InlineData("run flags")]
    [InlineData("camera")]
    [InlineData("event system")]
    [InlineData("default material")]
    [InlineData("white texture")]
    [InlineData("audio")]
    [InlineData("canvas pre-draw listener")]
    [InlineData("tween ease")]
    public void WhatOneRunSetIsGoneInTheNextRun(string name)
    {
        var c = CaseNamed(name);
        // The first host is neither shut down nor disposed before the next starts: nothing tidies up.
        var first = new HeadlessHost(Dt);
        try
        {
            // One frame runs before the baseline is taken, so fresh describes a run that is
            // already going and not just a constructed host.
            first.Step();
            string fresh = c.Read();
            c.Set(first);
            first.Step();
            // Guards the test itself: a case whose Set changed nothing visible would otherwise
            // pass the comparisons below without proving anything.
            Assert.NotEqual(fresh, c.Read());

            // Read is checked twice, right after construction and again after a frame, so state
            // that leaks in only during the first step is caught too. This host is disposed on
            // leaving the try block, before the finally disposes the first.
            using var second = new HeadlessHost(Dt);
            Assert.Equal(fresh, c.Read());
            second.Step();
            Assert.Equal(fresh, c.Read());
        }
        finally
        {
            first.Dispose();
        }
    }

    [Fact]
    public void EachHostSteppingRunsOnItsOwnWorld()
    {
        using var first = new HeadlessHost(Dt);
        using var second = new HeadlessHost(Dt);
        // The host constructed last is current until another one steps.
        Assert.Same(second.World, World.Current);

        first.PressKey(KeyId.Space);
        first.Step();
        Assert.Same(first.World, World.Current);
        Assert.True(Input.GetKey(KeyId.Space));
        // Created between steps, so it joins whichever world is current, here the first.
        var made = new GameObject("made while the first runs");

        second.Step();
        Assert.False(Input.GetKey(KeyId.Space));
        Assert.DoesNotContain(made, second.World.RootObjects);

        first.Step();
        // The key was pressed once and never released, so it must still be held here although the
        // second host ran a frame in between without it.
        Assert.True(Input.GetKey(KeyId.Space));
        Assert.Contains(made, first.World.RootObjects);
    }

    [Fact]
    public void AnEarlierRunEndingLaterLeavesTheCurrentRunAlone()
    {
        var first = new HeadlessHost(Dt);
        Make.With<Camera>("Old camera").gameObject.tag = "MainCamera";
        Make.With<AudioListener>("Old ears");
        Make.With<Quitter>("Old quitter");
        first.Step();

        using var second = new HeadlessHost(Dt);
        var camera = Make.With<Camera>("New camera");
        camera.gameObject.tag = "MainCamera";
        Make.With<AudioListener>("New ears");
        second.Step();

        // Ending the older host runs its quit handlers while the second run is the one in play.
        // Old quitter calls Application.Quit from there, which must not mark the second run as
        // quitting.
        first.Dispose();

        Assert.Same(second.World, World.Current);
        Assert.Same(camera, Camera.main);
        Assert.True(AudioListener.AnyEnabled);
        Assert.False(Application.isQuitRequested);
        // Without this the check on isQuitRequested could pass merely because the old handler had
        // not run.
        Assert.Contains("Old quitter quits", Journal.All);
    }
}
