/*
 * Runs a Reflection component against a recording render device and checks the mirrored camera,
 * its picture and the shader globals it sets, without reading pixels. The constructor builds a
 * shared scene of one main camera and one mirror object; a test then changes one thing, steps the
 * host so the component updates, and inspects the result. MirrorRenders tells from the recorded
 * frame whether the mirror was drawn. Because enableRef is static, it is set both before and after
 * a test. The last theory destroys parts between steps to see what is rebuilt.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The planar reflection headless: sizes, the mirrored camera's placement, what is published and when nothing is.</summary>
public sealed class ReflectionTests : RenderTest
{
    /// <summary>
    /// The main camera being mirrored. It is made with the main flag, so a reflection left without
    /// a target can find it again.
    /// </summary>
    private readonly Camera _target;
    private readonly Reflection _reflection;

    /// <summary>
    /// The numbers here are what the tests calculate with: sizes are fractions of 1334 x 750, and
    /// the target's height of 3 gives the mirrored height.
    /// </summary>
    public ReflectionTests()
    {
        Reflection.enableRef = true;
        Screen.SetSize(1334, 750);
        _target = MakeCamera("_MainCamera", main: true);
        _target.transform.position = new Vector3(1, 3, -6);
        _target.transform.LookAt(new Vector3(0, 0, 2));
        _reflection = new GameObject("mirror").AddComponent<Reflection>();
        _reflection.cullMark = 1 << 0;
    }

    protected override void OnDispose()
    {
        // The switch is static and outlives the instance, so a test that turned it off would
        // otherwise leave reflections off for later ones.
        Reflection.enableRef = true;
        base.OnDispose();
    }

    /// <summary>
    /// Counts how often the recorded frame switched to a target for the mirrored camera, which
    /// stands for one render each. Needs a step to have created that camera first, since steps are
    /// matched to it by reference.
    /// </summary>
    private int MirrorRenders() =>
        RenderDevice.FrameOf(Host.World).Steps.ToArray().Count(s => s.Kind == RenderStepKind.SetTarget && ReferenceEquals(s.Camera, _reflection.reflectionCamera));

    /// <summary>
    /// The levels are applied in turn, so history matters: 400 leaves a fresh reflection at a
    /// third, but 400 after 200 gives the full size. Sizes are cut to whole pixels: 1334 / 3 =
    /// 444.67 becomes 444, and 1334 / 5 = 266.8 becomes 266.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 444, 250)]             // a fresh reflection keeps its divisor (a third) at 400
    [InlineData(new[] { 200 }, 444, 250)]
    [InlineData(new[] { 200, 300 }, 1334, 750)]
    [InlineData(new[] { 200, 400 }, 1334, 750)]
    [InlineData(new[] { 500 }, 266, 150)]
    [InlineData(new[] { 100 }, 266, 150)]
    [InlineData(new[] { 300, 300 }, 1334, 750)]
    public void TheImageFollowsTheLevelOfDetailOfTheFirstLevelControl(int[] levels, int width, int height)
    {
        // Inactive, and found all the same.
        var holder = new GameObject("quality");
        var ctrl = holder.AddComponent<ShaderLevelCtrl>();
        holder.SetActive(false);
        Host.Step();
        foreach (int level in levels)
        {
            // A step follows each level so that the reflection sees the values one by one; without
            // it only the last would count.
            ctrl.globalMaximumLOD = level;
            Host.Step();
        }
        Host.Step();
        Assert.Same(ctrl, _reflection._levelCtrl);
        var rt = _reflection.rt!;
        Assert.Equal((width, height), (rt.width, rt.height));
        Assert.Equal(Reflection.rtName, rt.name);
        Assert.Equal(SampleWrap.Mirror, rt.sampleWrap);
        Assert.True(rt.useMipMap);
        Assert.Equal(16, rt.depth);
    }

    [Fact]
    public void TheMirroredCameraSitsBelowThePlaneLookingUpAndRendersOncePerFrameOnRequest()
    {
        // With the plane at y = 1, the target's height of 3 mirrors to 2 * 1 - 3 = -1, while x and
        // z stay. The forward direction has only its y negated.
        _reflection.transform.position = new Vector3(0, 1, 0);
        _target.farClipPlane = 300;
        Host.Step();
        var mirror = _reflection.reflectionCamera!;
        Assert.Equal(Reflection.CameraName, mirror.gameObject.name);
        Assert.Same(_reflection.transform, mirror.transform.parent);
        // Disabled and inactive, the camera is not drawn in the ordinary camera pass, so the
        // single render counted below comes from the reflection's own request.
        Assert.False(mirror.enabled);
        Assert.False(mirror.gameObject.activeSelf);
        // The target's far plane was set to 300 above to show that the mirrored camera does not
        // simply copy it.
        Assert.Equal(400, mirror.farClipPlane);
        Assert.Equal(1 << 0, mirror.cullingMask);
        Assert.Same(_reflection.rt, mirror.targetTexture);
        AssertNear(new Vector3(1, -1, -6), mirror.transform.position);
        var f = _target.transform.forward;
        AssertNear(new Vector3(f.X, -f.Y, f.Z), mirror.transform.forward);
        Assert.Equal(1, MirrorRenders());
        Assert.Equal(0, Shader.GetGlobalInt(Shader.PropertyToID("_SimpleReflection")));
        Assert.Same(_reflection.rt, Shader.GetGlobalTexture("_VrokReflectionTex"));
    }

    [Fact]
    public void ThePublishedMatrixIsTheProjectionTimesTheWorldToLocalWithoutTheViewFlip()
    {
        Host.Step();
        var mirror = _reflection.reflectionCamera!;
        // System.Numerics multiplies row vectors, so the point goes on the left of the matrix in
        // the transform below.
        var m = Shader.GetGlobalMatrix(Shader.PropertyToID("_VrokReflectionMatrix"));
        // A point the mirrored camera sees: w is negative in front of it, and the receiver's
        // mirrored coordinates (-x/w, -y/w) are where the camera projects it.
        var p = mirror.transform.position + 5 * mirror.transform.forward + new Vector3(0.3f, 0.2f, 0);
        // The point lies off the view axis on purpose: on the axis x / w and y / w are 0, and
        // either sign would give 0.5.
        var clip = Vector4.Transform(new Vector4(p, 1), m);
        Assert.True(clip.W < 0, $"w = {clip.W}");
        var viewport = mirror.WorldToViewportPoint(p);
        Assert.Equal(viewport.X, (-clip.X / clip.W + 1) / 2, 4);
        Assert.Equal(viewport.Y, (-clip.Y / clip.W + 1) / 2, 4);
    }

    [Fact]
    public void ADisabledOrInactiveTargetLeavesWhatWasPublishedAndRendersNothing()
    {
        Host.Step();
        var rt = _reflection.rt;
        var matrix = Shader.GetGlobalMatrix(Shader.PropertyToID("_VrokReflectionMatrix"));
        // Moving the target makes a newly published matrix differ from the saved one, so equality
        // below proves nothing was published, and the inequality at the end proves publishing
        // resumed.
        _target.transform.position += new Vector3(0, 2, 0);

        _target.enabled = false;
        Host.Step();
        Assert.Equal(0, MirrorRenders());
        Assert.Same(rt, Shader.GetGlobalTexture("_VrokReflectionTex"));
        Assert.Equal(matrix, Shader.GetGlobalMatrix(Shader.PropertyToID("_VrokReflectionMatrix")));

        // Enabled again but on an inactive object: the second way for a target to be unusable,
        // tested apart from the first.
        _target.enabled = true;
        _target.gameObject.SetActive(false);
        _reflection.SetTargetCamera(_target); // the one already set: nothing changes
        Host.Step();
        Assert.Equal(0, MirrorRenders());
        Assert.Same(_target, _reflection.targetCamera);

        _target.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(1, MirrorRenders());
        Assert.NotEqual(matrix, Shader.GetGlobalMatrix(Shader.PropertyToID("_VrokReflectionMatrix")));
    }

    /// <summary>
    /// The mirror's local scale has to undo its parent's: under (2, 4, 0.5) it becomes (0.5, 0.25,
    /// 2), and under x = -2 it becomes -0.5, whose product with the parent is +1.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 0.5f)]
    [InlineData(-2f, 1f, 1f)]       // a mirrored parent stays mirrored, the mirror's world scale 1
    [InlineData(-1e-9f, 1f, 1f)]    // below the limit: clamped with its sign, so it is not flipped
    public void AMirrorUnderAScaledParentIsRescaledToWorldScaleOne(float sx, float sy, float sz)
    {
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(sx, sy, sz);
        _reflection.transform.SetParent(parent.transform, false);
        Host.Step();
        Host.Step();
        var world = _reflection.transform.lossyScale;
        Assert.True(world.X > 0, $"world scale x = {world.X}");
        // For -1e-9 the clamped divisor no longer cancels the parent's scale, so x is only
        // required to be positive.
        if (MathF.Abs(sx) >= 1e-8f) AssertNear(Vector3.One, world);
        Assert.Equal(1f, world.Y, 4);
        Assert.Equal(1f, world.Z, 4);
    }

    [Fact]
    public void SwitchedOffTheShadersAreToldToDrawWithoutAndDisablingFreesTheImage()
    {
        Host.Step();
        var rt = _reflection.rt!;
        // No step follows: disabling must free the picture and detach it from the camera at once.
        // The picture is held in a local so it can still be examined.
        _reflection.enabled = false;
        Assert.True(rt.IsDestroyed);
        Assert.Null(_reflection.reflectionCamera!.targetTexture);

        _reflection.enabled = true;
        // The component is enabled here and only the static switch is off, so the shaders get the
        // flag 1 and no new picture is made.
        Reflection.enableRef = false;
        Host.Step();
        Assert.Equal(1, Shader.GetGlobalInt(Shader.PropertyToID("_SimpleReflection")));
        Assert.Equal(0, MirrorRenders());
        Assert.Null(_reflection.rt);
    }

    [Fact]
    public void TheTargetCameraChangesOnlyToAnotherLiveCamera()
    {
        var other = MakeCamera("other");
        // Null is accepted and clears the target; the next step then falls back to the main
        // camera, not to the other one.
        _reflection.SetTargetCamera(null);
        Assert.Null(_reflection.targetCamera);
        Host.Step();
        Assert.Same(_target, _reflection.targetCamera); // the main camera was taken
        _reflection.SetTargetCamera(other);
        Assert.Same(other, _reflection.targetCamera);
        Assert.Equal(0.5f, Reflection.smooth(0.5f));
        // The curve is 3x² - 2x³: for 0.2 that is 0.12 - 0.016 = 0.104, and 0.5 maps to itself.
        Assert.Equal(0.104f, Reflection.smooth(0.2f), 5);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Pairs a scene name, which the test compares literally, with the warning expected. Null means
    /// the reflection must recover without any warning.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "no camera at all", "Reflection on 'mirror': there is no camera to mirror; nothing is reflected" },
        { "its target camera destroyed, the main one left", null },
        { "its mirrored camera destroyed", null },
        { "its picture destroyed", null },
        { "a level control destroyed", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadPartsAreToldOrMadeAgainAndTheFrameGoesOn(string scene, string? logged)
    {
        var level = new GameObject("levels").AddComponent<ShaderLevelCtrl>();
        var other = MakeCamera("other");
        if (scene == "its target camera destroyed, the main one left") _reflection.SetTargetCamera(other);
        // Both cameras go before the first step, so no mirrored camera is ever made, which the
        // null check further down relies on.
        if (scene == "no camera at all")
        {
            EngineObject.DestroyImmediate(_target.gameObject);
            EngineObject.DestroyImmediate(other.gameObject);
        }
        Host.Step();
        // These parts are destroyed after a step, when the reflection has already been running
        // with them.
        switch (scene)
        {
            case "its target camera destroyed, the main one left": EngineObject.DestroyImmediate(other.gameObject); break;
            case "its mirrored camera destroyed": EngineObject.DestroyImmediate(_reflection.reflectionCamera!.gameObject); break;
            case "its picture destroyed": EngineObject.DestroyImmediate(_reflection.rt!); break;
            case "a level control destroyed": EngineObject.DestroyImmediate(level.gameObject); break;
        }
        Host.StepFrames(2);

        if (logged is not null)
        {
            // Three steps have run without a camera, yet the warning must appear once, not once a
            // frame.
            Assert.Single(Logs.Entries, e => e.Level == Quarn.Engine.Logging.LogLevel.Warning && e.Message == logged);
            Assert.Null(_reflection.reflectionCamera);
            return;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= Quarn.Engine.Logging.LogLevel.Warning);
        // Mirrored once a frame into a live picture, which is what the shaders are given.
        Assert.Equal(1, MirrorRenders());
        Assert.True(_reflection.rt!.IsAlive);
        Assert.Same(_reflection.rt, _reflection.reflectionCamera!.targetTexture);
        Assert.Same(_reflection.rt, Shader.GetGlobalTexture("_VrokReflectionTex"));
        // Holds in both kinds of scene: the target was never changed, or the other camera died and
        // the main one took its place.
        Assert.Same(_target, _reflection.targetCamera);
    }
}
