/*
 * Checks curve evaluation and the playing of clips by stepping a headless host. Controller writes
 * two clips and a controller as JSON, packs them and loads the controller back, while Number
 * builds a parent with a MotionPlayer and a child with the Swing that the curves address by path.
 * A playing test joins the two, steps the host and compares positions, Swing's members and caught
 * warnings with exact numbers.
 */
using System.Numerics;
using Quarn.Engine.Animation;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Tests.Assets;

namespace Quarn.Engine.Tests.Animation;

/// <summary>
/// Clips and controllers read from a packed bundle and played on a parent with a child: the first keys
/// are in place as soon as a player is enabled or given a controller, the step after the updates moves
/// them on, a clip that does not loop stops on its last keys and a looping one wraps.
/// </summary>
public sealed class MotionPlayerTests : IDisposable
{
    // A quarter second a frame: every sampled time is exact in binary.
    private readonly HeadlessHost _host = new(0.25);
    private readonly CaptureLogSink _log = new();
    private readonly BundleFolder _folder = new("effect/motion_test.ab");

    public void Dispose()
    {
        // Bundles go first, while the host still runs and before their source folder is deleted.
        // The tests reuse one bundle name, so a bundle left loaded could meet the next test's.
        LoadedBundle.UnloadAll(true);
        _log.Dispose();
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The serializer writes these member names unchanged, so their spelling is part of the clip
    /// format.
    /// </summary>
    private static object Key(float t, float v) => new { time = t, value = v };

    /// <summary>
    /// A dictionary, because "$ref" cannot be the name of an anonymous type's member.
    /// </summary>
    private static Dictionary<string, string> Ref(string name) => new() { ["$ref"] = name };

    /// <summary>
    /// The state list puts "spin" first but the default names "rise", so a player that starts in
    /// "rise" has followed the name and not the order.
    /// </summary>
    private MotionController Controller()
    {
        // One second long, with no loop given. The alpha keys are listed out of time order on
        // purpose: sampling gives 1 at time 0 and 0.5 at time 0.75 only once they are sorted. The
        // last two curves have no usable target, one for its missing child and one for its int
        // member, and must not stop the others from playing.
        _folder.AddJson("rise", "MotionClip", new
        {
            length = 1,
            curves = new object[]
            {
                new { path = "Font", component = "Swing", property = "hide", keys = new[] { Key(0, 0), Key(1, 1) } },
                new { path = "Font", component = "Swing", property = "alpha", keys = new[] { Key(0.5f, 1), Key(0, 1), Key(1, 0) } },
                new { path = "Font", component = "Transform", property = "localPosition.y", keys = new[] { Key(0, 0), Key(1, 2) } },
                new { path = "Font", component = "Transform", property = "localScale.x", blend = "Held", keys = new[] { Key(0, 1), Key(0.5f, 3) } },
                new { path = "Missing", component = "Swing", property = "alpha", keys = new[] { Key(0, 5) } },
                new { path = "Font", component = "Swing", property = "count", keys = new[] { Key(0, 5) } },
            },
        });
        // An empty path means the player's own object, so this clip moves the root from x 0 to 4,
        // one unit per quarter-second frame.
        _folder.AddJson("spin", "MotionClip", new
        {
            loop = true,
            curves = new object[] { new { path = "", component = "Transform", property = "localPosition.x", keys = new[] { Key(0, 0), Key(1, 4) } } },
        });
        _folder.AddJson("number", "MotionController", new
        {
            defaultState = "rise",
            states = new object[] { new { name = "spin", clip = Ref("spin") }, new { name = "rise", clip = Ref("rise") } },
        });
        var bundle = LoadedBundle.OpenFile(_folder.Pack())!;
        return bundle.LoadAsset<MotionController>("number")!;
    }

    /// <summary>
    /// The child's name must match the path "Font" in the curves. The player gets no controller
    /// here, so nothing is sampled until a test sets one.
    /// </summary>
    private static (GameObject root, Swing swing, MotionPlayer player) Number()
    {
        var root = new GameObject("Fonts");
        var player = root.AddComponent<MotionPlayer>();
        var child = new GameObject("Font");
        child.transform.SetParent(root.transform, false);
        return (root, child.AddComponent<Swing>(), player);
    }

    /// <summary>
    /// The keys are 1, 3, -1 and -2 at times 0 to 3. Linear at 1.5 is halfway from 3 to -1, which
    /// gives 1, while Held at 2.5 still has the -1 of time 2. Held at exactly 1 already gives 3, so
    /// a key counts from its own time on.
    /// </summary>
    [Theory]
    [InlineData(KeyBlend.Linear, -1f, 1f)]
    [InlineData(KeyBlend.Linear, 0f, 1f)]
    [InlineData(KeyBlend.Linear, 0.5f, 2f)]
    [InlineData(KeyBlend.Linear, 1.5f, 1f)]
    [InlineData(KeyBlend.Linear, 3f, -2f)]
    [InlineData(KeyBlend.Linear, 9f, -2f)]
    [InlineData(KeyBlend.Held, 0.5f, 1f)]
    [InlineData(KeyBlend.Held, 1f, 3f)]
    [InlineData(KeyBlend.Held, 2.5f, -1f)]
    [InlineData(KeyBlend.Held, 3f, -2f)]
    public void CurvesHoldOrBlendBetweenKeysAndKeepTheEndKeysOutside(KeyBlend blend, float t, float expected)
    {
        var curve = new MotionCurve { blend = blend, keys = [new(0, 1), new(1, 3), new(2, -1), new(3, -2)] };
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void AControllerGivenToAnEnabledPlayerSamplesAtOnceThenTheStepAfterTheUpdatesMovesItOn()
    {
        var controller = Controller();
        var (root, swing, player) = Number();
        _host.Step(); // the swing starts; nothing plays yet
        Assert.Equal((-1f, true), (swing.alpha, swing.hide));

        player.controller = controller;
        // In place before any per-frame call: the default state's first keys.
        Assert.Equal("rise", player.stateName);
        Assert.Equal((1f, false), (swing.alpha, swing.hide));
        Assert.Equal(new Vector3(1, 0, 0), swing.transform.localScale with { Y = 0, Z = 0 });
        Assert.Equal(0f, swing.transform.localPosition.Y);
        // An int member and a missing child are not animated: those curves are left out with a warning.
        Assert.Equal(0, swing.count);
        Assert.True(_log.Has(LogLevel.Warning, "no float or bool member 'count'"));
        Assert.True(_log.Has(LogLevel.Warning, "no child 'Missing'"));

        // Five quarter-second steps over a one-second clip: y climbs by 0.5 a step to 2, and the
        // fifth step finds it already at the end.
        var heights = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // Update runs before the sample within a step. In the fourth pass Swing therefore
            // records the values of time 0.75, alpha 0.5 and hide still false, while the height
            // read afterwards is that of time 1.
            _host.Step();
            heights.Add(swing.transform.localPosition.Y);
        }
        // The updates saw the previous frame's sample: first the time-0 keys, last the end.
        Assert.Equal([(-1f, true), (1f, false), (1f, false), (1f, false), (0.5f, false), (0f, true)], swing.Seen);
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2f], heights);
        // The Held curve jumps from 1 to 3 at time 0.5 and has no later key, so 3 stays to the
        // end.
        Assert.Equal(3f, swing.transform.localScale.X);
        Assert.False(player.isPlaying);
        // Stays at 1 although 1.25 seconds have been stepped.
        Assert.Equal(1f, player.normalizedTime);
        Assert.Same(root, player.gameObject);
    }

    [Fact]
    public void EnablingRestartsFromTheFirstKeysAndADisabledPlayerStandsStill()
    {
        var controller = Controller();
        var (root, swing, player) = Number();
        root.SetActive(false);
        player.controller = controller; // inactive: nothing is sampled yet
        Assert.Equal((-1f, true), (swing.alpha, swing.hide));
        root.SetActive(true);
        Assert.Equal((1f, false), (swing.alpha, swing.hide));

        // Four quarter seconds reach time 1, where hide turns true.
        _host.StepFrames(4);
        Assert.True(swing.hide);
        player.enabled = false;
        // No curve gives 9, since "rise" ends at 2, so finding it again after two frames shows
        // that the disabled player wrote nothing.
        swing.transform.localPosition = new Vector3(0, 9, 0);
        _host.StepFrames(2);
        Assert.Equal(9f, swing.transform.localPosition.Y);

        player.enabled = true;
        // No step is needed: enabling has already replaced the 9 with the first key's 0.
        Assert.Equal((1f, false, 0f), (swing.alpha, swing.hide, swing.transform.localPosition.Y));
        Assert.Equal(0f, player.time);
    }

    [Fact]
    public void PlayingAStateByNameSwitchesClipsAndALoopingClipWraps()
    {
        var controller = Controller();
        var (root, _, player) = Number();
        player.controller = controller;
        Assert.True(player.Play("spin"));
        Assert.Equal(0f, root.transform.localPosition.X);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _host.Step();
            xs.Add(root.transform.localPosition.X);
        }
        // The fourth frame lands exactly on the clip's length and gives 0, not the last key's 4:
        // the end of a looping clip counts as its start.
        Assert.Equal([1f, 2f, 3f, 0f, 1f, 2f], xs);
        Assert.True(player.isPlaying);

        // An unknown name returns false and logs a warning, and the current state stays in place.
        Assert.False(player.Play("nothing"));
        Assert.Equal("spin", player.stateName);
        Assert.True(_log.Has(LogLevel.Warning, "no motion state 'nothing'"));
    }
}
