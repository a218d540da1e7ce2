/*
 * Checks tweens, sequences and easing curves by stepping a headless host and reading the tweened
 * values at known times. A frame is 1/30 s, so 15 frames are half a second and 30 a full one. The
 * helpers X, Y and Z tween three float fields through getter and setter lambdas. Callbacks write
 * to Journal, which gives the frame in which they ran. The host must exist before a tween is made,
 * so it is created with the test object and disposed after the test.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Timing;
using Quarn.Engine.Tweening;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.Tweening;

public class TweenTests : EngineTest, IDisposable
{
    private readonly HeadlessHost _host = new(Dt);
    private float _x, _y, _z;

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Linear easing keeps the value in proportion to time, so expected numbers can be worked out
    /// by hand: a one-second tween from 0 to 10 stands at 5 after 15 frames.
    /// </summary>
    private Tween X(float to, float duration) => Tween.To(() => _x, v => _x = v, to, duration).SetEase(Easing.Linear);
    private Tween Y(float to, float duration) => Tween.To(() => _y, v => _y = v, to, duration).SetEase(Easing.Linear);
    private Tween Z(float to, float duration) => Tween.To(() => _z, v => _z = v, to, duration).SetEase(Easing.Linear);

    /// <summary>Steps until the game time reaches <paramref name="seconds"/> (frames of 1/30 s from the start).</summary>
    private void StepTo(float seconds) => _host.StepUntil(() => Time.frameCount >= (int)MathF.Round(seconds * 30), 10000);

    /// <summary>
    /// Out curves mirror In curves as 1 - In(1 - t): InQuad gives 0.25 at one half and OutQuad
    /// 0.75. The Back and Elastic values lie outside 0 to 1, so the result must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.3f, 0.3f)]
    [InlineData(Easing.InQuad, 0.5f, 0.25f)]
    [InlineData(Easing.OutQuad, 0.5f, 0.75f)]
    [InlineData(Easing.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Easing.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Easing.InCubic, 0.5f, 0.125f)]
    [InlineData(Easing.OutCubic, 0.5f, 0.875f)]
    [InlineData(Easing.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Easing.InQuart, 0.5f, 0.0625f)]
    [InlineData(Easing.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Easing.InQuint, 0.5f, 0.03125f)]
    [InlineData(Easing.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Easing.InSine, 0.5f, 0.2928932f)]
    [InlineData(Easing.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Easing.InOutSine, 0.5f, 0.5f)]
    [InlineData(Easing.InExpo, 0.5f, 0.03125f)]
    [InlineData(Easing.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Easing.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Easing.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Easing.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Easing.InBack, 0.5f, -0.0876975f)]
    [InlineData(Easing.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Easing.InElastic, 0.5f, -0.015625f)]
    [InlineData(Easing.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Easing.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Easing.InBounce, 0.5f, 0.234375f)]
    [InlineData(Easing.InOutBounce, 0.5f, 0.5f)]
    public void EasingCurvesHaveTheirKnownValues(Easing ease, float t, float expected) =>
        Assert.Equal(expected, EasingCurves.Evaluate(ease, t), 4);

    /// <summary>
    /// The ends are compared without a tolerance, since a tween must land exactly on its target. A
    /// plain exponential 2^(10t - 10) would give about 0.001 at 0 and fail.
    /// </summary>
    [Fact]
    public void EveryCurveRunsFromZeroToOne()
    {
        var all = Enum.GetValues<Easing>();
        Assert.True(all.Length >= 32);
        foreach (var e in all)
        {
            Assert.Equal(0f, EasingCurves.Evaluate(e, 0f));
            Assert.Equal(1f, EasingCurves.Evaluate(e, 1f));
        }
        // Pins the numeric values, so inserting a member in the middle of the enum or reordering
        // it breaks this test.
        Assert.Equal(6, (int)Easing.OutQuad);
        Assert.Equal(31, (int)Easing.InOutBounce);
    }

    /// <summary>
    /// Frame 29 is still short of the target and frame 30 lands exactly on it, with no tolerance.
    /// The tween is then killed, so the five further frames must not complete it again.
    /// </summary>
    [Fact]
    public void ATweenFollowsGameTimeAndIsKilledWhenDone()
    {
        int completes = 0;
        var t = X(10, 1).OnComplete(() => { completes++; Journal.Add("done"); });
        _host.StepFrames(15);
        Assert.Equal(5f, _x, 3);
        Assert.True(t.IsPlaying());
        _host.StepFrames(14);
        Assert.True(_x < 10);
        _host.Step();
        Assert.Equal(10f, _x);
        Assert.Equal([30], Journal.FramesOf("done"));
        _host.StepFrames(5);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// A tween made in the Update of frame 1 gets none of that frame's delta, so one second ends in
    /// frame 31. Invoke follows the same rule, which keeps the two in step when they are started
    /// together.
    /// </summary>
    [Fact]
    public void ATweenMadeDuringAFrameCountsFromTheNext()
    {
        var probe = Make.With<Runner>("r");
        probe.OnUpdateDo = r =>
        {
            r.OnUpdateDo = null;
            X(1, 1).OnComplete(() => Journal.Add("tween"));
            new GameObject("c").AddComponent<Caller>().Invoke("Pong", 1);
        };
        _host.StepFrames(40);
        Assert.Equal([31], Journal.FramesOf("tween"));
        Assert.Equal([31], Journal.FramesOf("c.Pong"));
    }

    /// <summary>
    /// 30 frames at half speed are 0.5 s of game time, so X is half way. SetUpdate(true) puts Y on
    /// unscaled time, and it finishes.
    /// </summary>
    [Fact]
    public void TimeScaleSlowsTweensUnlessTheyIgnoreIt()
    {
        Time.timeScale = 0.5f;
        X(10, 1);
        Y(10, 1).SetUpdate(true);
        _host.StepFrames(30);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(10f, _y);
    }

    /// <summary>
    /// The value changes from 2 to 3 in the middle of the delay. Half a second after the delay it
    /// is 3.5, half way from 3 to 4. Had the start been read when the tween was made, it would be
    /// 3.
    /// </summary>
    [Fact]
    public void TheDelayComesFirstAndTheStartValueIsReadAfterIt()
    {
        _x = 2;
        var t = X(4, 1).SetDelay(0.5f);
        _host.StepFrames(10);
        _x = 3;
        _host.StepFrames(5);
        Assert.Equal(3f, _x);
        _host.StepFrames(15);
        Assert.Equal(3.5f, _x, 3);
        _host.StepFrames(15);
        Assert.Equal(4f, _x);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// 45 frames are one and a half loops. Yoyo is then on its way back through 5, and Incremental
    /// has added a full 10 to the 5 of its second loop. At the end an even number of Yoyo loops
    /// leaves the start value and an odd number the target.
    /// </summary>
    [Theory]
    [InlineData(LoopStyle.Restart, 2, 5f, 10f)]
    [InlineData(LoopStyle.Yoyo, 2, 5f, 0f)]
    [InlineData(LoopStyle.Yoyo, 3, 5f, 10f)]
    [InlineData(LoopStyle.Incremental, 3, 15f, 30f)]
    public void LoopsRestartTurnBackOrGoOn(LoopStyle type, int loops, float atOneAndAHalf, float atEnd)
    {
        int steps = 0;
        var t = X(10, 1).SetLoops(loops, type).OnStepComplete(() => steps++);
        _host.StepFrames(45);
        Assert.Equal(atOneAndAHalf, _x, 3);
        // Runs well past the end, so a loop or step callback too many would be caught.
        _host.StepFrames(30 * loops);
        Assert.Equal(atEnd, _x, 3);
        Assert.Equal(loops, steps);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// 300 frames are 20 loops of half a second, after which the tween must still be playing. Its
    /// duration is infinite, so Kill or Complete has to end it.
    /// </summary>
    [Fact]
    public void EndlessLoopsGoOnUntilKilled()
    {
        var t = X(10, 0.5f).SetLoops(-1, LoopStyle.Yoyo);
        _host.StepFrames(300);
        Assert.True(t.IsPlaying());
        Assert.Equal(float.PositiveInfinity, t.Duration());
        t.Kill();
        Assert.False(t.IsActive());

        // Completing an endless tween ends it at the end of the loop it is in.
        var u = Y(10, 1).SetLoops(-1).OnComplete(() => Journal.Add("complete"));
        _host.StepFrames(45);
        u.Complete();
        Assert.Equal(10f, _y, 3);
        Assert.Equal(["complete"], Journal.All);
        Assert.False(u.IsActive());
    }

    /// <summary>
    /// X takes 0 to 1 s, then comes a gap until 1.5, then Y until 2.5. Join starts Z together with
    /// Y, at 1.5, and it ends at 2. The last callback goes to the end of the whole timeline, 2.5 s
    /// or frame 75, not to the end of Z.
    /// </summary>
    [Fact]
    public void ASequencePlacesItsPartsOnOneTimeline()
    {
        var s = Tween.TweenSequence();
        s.Append(X(1, 1))
            .AppendInterval(0.5f)
            .Append(Y(1, 1))
            .Join(Z(1, 0.5f))
            .InsertCallback(0.25f, () => Journal.Add("quarter"))
            .AppendCallback(() => Journal.Add("end"));
        s.OnComplete(() => Journal.Add("complete"));
        Assert.Equal(2.5f, s.Duration());

        _host.StepFrames(15);
        Assert.Equal(0.5f, _x, 3);
        Assert.Equal((0f, 0f), (_y, _z));
        _host.StepFrames(30);
        Assert.Equal(1f, _x);
        Assert.Equal(0f, _y, 3);
        Assert.Equal(0f, _z, 3);
        _host.StepFrames(15);
        Assert.Equal(1f, _z);
        Assert.Equal(0.5f, _y, 3);
        _host.StepFrames(15);
        Assert.Equal((1f, 1f, 1f), (_x, _y, _z));
        // 0.25 s is 7.5 frames, so the callback fires in the first frame past it, the eighth.
        Assert.Equal([8], Journal.FramesOf("quarter"));
        Assert.Equal([75], Journal.FramesOf("end"));
        Assert.Equal([75], Journal.FramesOf("complete"));
        Assert.False(s.IsActive());
    }

    /// <summary>
    /// The second move starts where the first ends: at 1.5 s it is half way from 5 to 10. In the
    /// second loop the first move runs from 0 again, so 2.5 s gives 2.5. Start values are therefore
    /// kept from the first loop and not read again.
    /// </summary>
    [Fact]
    public void AppendedMovesOfOnePropertyRunOneAfterTheOther()
    {
        var s = Tween.TweenSequence().Append(X(5, 1)).Append(X(10, 1));
        s.SetLoops(2, LoopStyle.Restart);
        _host.StepFrames(45);
        Assert.Equal(7.5f, _x, 3);
        _host.StepFrames(30);
        Assert.Equal(2.5f, _x, 3);
        _host.StepFrames(45);
        Assert.Equal(10f, _x);
    }

    [Fact]
    public void SequenceCallbacksFireEachLoopAndOnTheWayBack()
    {
        var restart = Tween.TweenSequence().AppendCallback(() => Journal.Add("start")).Append(X(1, 0.5f));
        restart.SetLoops(3);
        var yoyo = Tween.TweenSequence().Append(Y(1, 1)).InsertCallback(0.5f, () => Journal.Add("half"));
        yoyo.SetLoops(2, LoopStyle.Yoyo);
        _host.StepFrames(70);
        // Loops of 15 frames: each starts (and fires its start callback) in frames 1, 15 and 30.
        Assert.Equal([1, 15, 30], Journal.FramesOf("start"));
        // The yoyo passes its middle at 0.5 s going forward and at 1.5 s coming back, so the
        // callback fires in frames 15 and 45.
        Assert.Equal([15, 45], Journal.FramesOf("half"));
        Assert.Equal(0f, _y);
        Assert.Equal(1f, _x);
    }

    /// <summary>
    /// A sequence of zero length still needs one step: nothing fires while it is being built. In
    /// that step its own callback comes before its completion, and the two sequences run in the
    /// order they were made.
    /// </summary>
    [Fact]
    public void AnEmptySequenceStillCompletes()
    {
        var s = Tween.TweenSequence().AppendCallback(() => Journal.Add("callback"));
        s.OnComplete(() => Journal.Add("complete"));
        var empty = Tween.TweenSequence();
        empty.OnComplete(() => Journal.Add("empty"));
        _host.Step();
        Assert.Equal(["callback", "complete", "empty"], Journal.All);
        Assert.False(s.IsActive());
        Assert.False(empty.IsActive());
    }

    /// <summary>
    /// The interval moves parts that were already added, so X runs from 0.5 to 1.5 s and the
    /// duration grows to 1.5.
    /// </summary>
    [Fact]
    public void PrependingAnIntervalDelaysEverything()
    {
        var s = Tween.TweenSequence().Append(X(1, 1)).PrependInterval(0.5f);
        _host.StepFrames(15);
        Assert.Equal(0f, _x, 3);
        _host.StepFrames(15);
        Assert.Equal(0.5f, _x, 3);
        Assert.Equal(1.5f, s.Duration());
    }

    /// <summary>
    /// The move is tied to its transform as its target, while the float tween has no object of its
    /// own and needs SetLink. The 40 frames after Destroy are longer than either tween, so a
    /// survivor would have completed.
    /// </summary>
    [Fact]
    public void DestroyingTheTargetOrTheLinkKillsWithoutCompleting()
    {
        var go = new GameObject("moved");
        var move = go.transform.DOMove(new Vector3(10, 0, 0), 1).OnComplete(() => Journal.Add("complete")).OnKill(() => Journal.Add("killed"));
        var owner = new GameObject("owner");
        var linked = X(1, 1).SetLink(owner);
        _host.StepFrames(5);
        EngineObject.Destroy(go);
        EngineObject.Destroy(owner);
        _host.StepFrames(40);
        Assert.Equal(["killed"], Journal.All);
        Assert.False(move.IsActive());
        Assert.False(linked.IsActive());
        // Five frames bring _x to about 0.167 and a sixth would bring it to about 0.2, so the link
        // must stop the tween before it moves again.
        Assert.True(_x < 0.2f);
    }

    [Fact]
    public void KillCompleteGotoPauseAndRestartControlTheTween()
    {
        // Without SetAutoKill(false) the tween would be killed on completion, and Restart below
        // would have nothing to restart.
        var t = X(10, 1).SetAutoKill(false).OnComplete(() => Journal.Add("complete"));
        _host.StepFrames(6);
        t.Pause();
        _host.StepFrames(10);
        Assert.Equal(2f, _x, 3);
        Assert.False(t.IsPlaying());
        // Goto, Complete and Restart write the value at once, so the checks after them need no
        // step.
        t.Goto(0.5f);
        Assert.Equal(5f, _x, 3);
        t.Play();
        // Three frames add 0.1 s, one tenth of the way, to the position set by Goto. The ten
        // paused frames count for nothing.
        _host.StepFrames(3);
        Assert.Equal(6f, _x, 3);
        t.Complete();
        Assert.Equal(10f, _x);
        Assert.Equal(["complete"], Journal.All);
        Assert.True(t.IsActive());
        t.Restart();
        Assert.Equal(0f, _x);
        _host.StepFrames(3);
        Assert.Equal(1f, _x, 3);
        // A plain Kill leaves the value where it stands. With complete: true, as below, it first
        // jumps to the target and calls the completion callback.
        t.Kill();
        _host.StepFrames(3);
        Assert.Equal(1f, _x, 3);

        var u = Y(10, 1).OnComplete(() => Journal.Add("u complete"));
        _host.Step();
        u.Kill(complete: true);
        Assert.Equal(10f, _y);
        Assert.Equal("u complete", Journal.All[^1]);
        Assert.False(u.IsActive());
    }

    [Fact]
    public void ShortcutsTweenTheirPropertiesAndDOKillFindsThem()
    {
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        img.transform.SetParent(canvasGo.transform, false);
        var group = canvasGo.AddComponent<UIGroup>();
        var rt = img.rectTransform;

        rt.DOAnchorPos(new Vector2(100, 50), 1).SetEase(Easing.Linear);
        rt.DOSizeDelta(new Vector2(200, 200), 1).SetEase(Easing.Linear);
        img.DOFade(0, 1).SetEase(Easing.Linear);
        group.DOFade(0.5f, 1).SetEase(Easing.Linear);
        img.transform.DOScale(2, 1).SetEase(Easing.Linear);
        _host.StepFrames(15);

        // Values half way show where the tweens started: the size goes from 100 to 200 and stands
        // at 150, the group alpha goes from 1 to 0.5 and stands at 0.75.
        Assert.Equal(new Vector2(50, 25), rt.anchoredPosition);
        Assert.Equal(new Vector2(150, 150), rt.sizeDelta);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(0.75f, group.alpha, 3);
        Approx.Equal(new Vector3(1.5f), img.transform.localScale);

        // Three tweens are found, because img.transform is the same object as rt and its scale
        // tween counts too. The fade has the image as its target, so it survives and runs to 0
        // while the position stays frozen.
        Assert.Equal(3, rt.DOKill());
        Assert.True(Tween.IsTweening(img));
        _host.StepFrames(20);
        Assert.Equal(new Vector2(50, 25), rt.anchoredPosition);
        Assert.Equal(0f, img.color.a);
    }

    /// <summary>
    /// The vector uses InQuad, so half the time gives a quarter of the way: 0.25 * (2, 4, 6) =
    /// (0.5, 1, 1.5).
    /// </summary>
    [Fact]
    public void ColourAndVectorTweensInterpolateEveryComponent()
    {
        var c = new Color(0, 0, 0, 0);
        var v = Vector3.Zero;
        Tween.To(() => c, x => c = x, new Color(1, 0.5f, 0.25f, 1), 1).SetEase(Easing.Linear);
        Tween.To(() => v, x => v = x, new Vector3(2, 4, 6), 1).SetEase(Easing.InQuad);
        _host.StepFrames(15);
        Assert.Equal(0.5f, c.r, 3);
        Assert.Equal(0.25f, c.g, 3);
        Assert.Equal(0.5f, c.a, 3);
        Approx.Equal(new Vector3(0.5f, 1f, 1.5f), v, 1e-3f);
    }

    /// <summary>
    /// The fade changes the tint on the renderer and leaves the image's own color at alpha 1.
    /// </summary>
    [Fact]
    public void CrossFadesChangeTheRendererColourOnGameTime()
    {
        var img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        img.CrossFadeAlpha(0, 1, ignoreTimeScale: false);
        _host.StepFrames(15);
        Assert.Equal(0.5f, img.graphicTint.GetAlpha(), 3);
        Assert.Equal(1f, img.color.a);
        // The count is read before the mesh is requested. One rebuild is allowed for that request,
        // but the fade itself must cause none.
        int rebuilds = img.rebuildCount;
        _ = img.GetMesh();
        Assert.Equal(0.5f, img.GetMesh().tint.a, 3);
        _host.StepFrames(15);
        Assert.Equal(0f, img.graphicTint.GetAlpha());
        // A duration of 0 sets the colour within the call, with no step needed.
        img.CrossFadeColor(Color.red, 0, false, true);
        Assert.Equal(Color.red, img.graphicTint.GetColor());
        Assert.True(img.rebuildCount <= rebuilds + 1);
    }
}
