/*
 * Drives a built character figure through a headless loop and checks which animation state, pose,
 * speed and events come out. The constructor builds the figure and runs one frame; a test then
 * sets parameters by name, advances time and reads the animator or the bone transforms. Most tests
 * advance through the runner, while the ones that need exact step sizes call Step on the animator
 * directly. SampleMine supplies a reference pose to compare blends with, and LinearClip gives the
 * event test a clip with round times. xUnit makes a new instance for each test case, so parameters
 * and poses do not carry over.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Player;

/// <summary>The character controller on a real figure, stepped by the real loop at 1/32 s frames (exact in binary).</summary>
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 1f / 32f;

    /// <summary>
    /// The bones checked against their rest pose. Bone.Tool is left out because its visibility is
    /// tested through its scale instead.
    /// </summary>
    private static readonly Bone[] limbs = { Bone.Body, Bone.Head, Bone.ArmL, Bone.ArmR, Bone.LegL, Bone.LegR };

    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly SceneObject figure;
    private readonly Animator animator;

    public AnimatorTests()
    {
        runner = new HeadlessRunner(host, Frame);
        var player = host.CreateObject("player");
        figure = CharacterFigure.Build(player, Color.FromHex("#3C78D8"), Color.FromHex("#F2C9A0"));
        animator = figure.GetComponent<Animator>()!;
        // One frame runs before the test body, so each test starts from an animator the loop has
        // already updated.
        runner.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, false, "Run")]
    [InlineData(true, false, "Mine")]
    [InlineData(false, true, "Pull")]
    [InlineData(true, true, "Pull")] // pulling holds the tree with both hands, even in an ore field
    public void TheStateFollowsTheBoolParameters(bool mining, bool pulling, string expected)
    {
        animator.SetFloat(CharacterAnimations.MoveParameter, 0.7f);
        animator.SetBool(CharacterAnimations.MiningParameter, mining);
        animator.SetBool(CharacterAnimations.PullingParameter, pulling);
        runner.RunFrames(1);

        // One frame is enough because CurrentStateName names the state being entered, even while
        // its fade is still running.
        Assert.Equal(expected, animator.CurrentStateName);

        animator.SetBool(CharacterAnimations.MiningParameter, false);
        animator.SetBool(CharacterAnimations.PullingParameter, false);
        runner.RunFrames(1);
        Assert.Equal("Run", animator.CurrentStateName);
    }

    [Fact]
    public void AStateChangeCrossFadesOverAboutAFifteenthOfASecondThenShowsTheNewClipAlone()
    {
        animator.SetFloat(CharacterAnimations.MoveParameter, 1f);
        // Ten frames at full stick put the limbs in mid-stride, so the fade has a pose to leave
        // that differs from the swing.
        runner.RunFrames(10);
        animator.SetBool(CharacterAnimations.MiningParameter, true);

        var pure = new Pose();
        var progress = new List<float>();
        var blendedDiffers = new List<bool>();
        // Four frames make 0.125 s, which is short of the 0.15 s fade, so each of them must still
        // report a transition. The fifth brings the total to 0.15625 s.
        for (var i = 0; i < 4; i++)
        {
            runner.RunFrames(1);
            Assert.True(animator.IsInTransition, $"still fading after {i + 1} frames");
            progress.Add(animator.TransitionProgress);
            SampleMine(pure);
            // More than 1° between the pure swing and the output shows that the old pose is still
            // mixed into the arm.
            blendedDiffers.Add(Rotations.Angle(pure.GetRotation(Bone.ArmR), animator.Output.GetRotation(Bone.ArmR)) > 1f);
        }

        runner.RunFrames(1); // 5 × 1/32 s ≥ 0.15 s

        Assert.False(animator.IsInTransition);
        // Comparing the list with its sorted copy proves that progress never goes backwards; two
        // equal neighbours would pass.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.All(blendedDiffers, Assert.True);
        SampleMine(pure);
        foreach (var bone in Enum.GetValues<Bone>())
        {
            Assert.True(Rotations.ApproximatelyEqual(pure.GetRotation(bone), animator.Output.GetRotation(bone)), $"{bone} shows the swing alone");
        }
    }

    [Fact]
    public void AChangeInTheMiddleOfAFadeContinuesFromThePoseOnScreen()
    {
        animator.SetFloat(CharacterAnimations.MoveParameter, 1f);
        runner.RunFrames(10);
        animator.SetBool(CharacterAnimations.MiningParameter, true);
        // Two frames are 0.0625 s, so the second change arrives well inside the first fade.
        runner.RunFrames(2);
        // Quaternion is a struct, so this is a snapshot of the arm as shown and later frames
        // cannot alter it.
        var before = animator.Rig![Bone.ArmR]!.LocalRotation;

        animator.SetBool(CharacterAnimations.PullingParameter, true);
        runner.RunFrames(1);

        Assert.Equal("Pull", animator.CurrentStateName);
        Assert.True(animator.IsInTransition);
        // One frame into the new fade the arm is still close to where it was, not snapped to the run or the pull.
        Assert.True(Rotations.Angle(before, animator.Rig[Bone.ArmR]!.LocalRotation) < 25f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.35f)] // a slow walk still steps
    public void TheRunCycleSpeedFollowsTheStick(float stick, float expectedSpeed)
    {
        animator.SetFloat(CharacterAnimations.MoveParameter, stick);
        runner.RunFrames(1);
        // The first frame applies the stick, so the frame measured next runs wholly at the new
        // speed.
        var before = animator.NormalizedTime;
        runner.RunFrames(1);

        Assert.Equal(expectedSpeed, animator.CurrentSpeed, 4);
        var length = animator.CurrentState!.Clip!.Length;
        // Adding 1 and taking the remainder copes with a cycle that wraps between the readings:
        // from 0.95 to 0.05 gives 0.1 rather than -0.9.
        var advanced = (animator.NormalizedTime - before + 1f) % 1f;
        Assert.Equal(Frame * expectedSpeed / length, advanced, 4);
    }

    [Fact]
    public void TheMiningSwingSpeedFollowsItsParameter()
    {
        animator.SetBool(CharacterAnimations.MiningParameter, true);
        animator.SetFloat(CharacterAnimations.MiningSpeedParameter, 1.75f);
        runner.RunFrames(2);

        // 1.75 differs from the parameter's default of 1, so a state that ignored the parameter
        // would fail here.
        Assert.Equal(1.75f, animator.CurrentSpeed, 4);
    }

    [Theory]
    [InlineData(1f / 32f, 0.8f * 3f)] // three whole swings at 1/32 s frames
    [InlineData(0.25f, 0.8f * 3f)] // each frame jumps over almost a third of the swing
    [InlineData(0.25f, 0.5f)] // two frames: the second jumps from 0.31 to 0.63 of the swing
    [InlineData(0.25f, 0.25f)] // not yet at the impact
    public void TheImpactFiresOncePerSwing(float frameTime, float seconds)
    {
        var hits = new List<int>();
        // Storing the frame number rather than a bare count lets the last assertion catch two hits
        // within one frame.
        animator.BindEvent(CharacterAnimations.ImpactEvent, () => hits.Add(host.Time.FrameCount));
        animator.SetBool(CharacterAnimations.MiningParameter, true);
        runner.FrameTime = frameTime;
        // Only whole frames can run, so 2.4 s at 0.25 s rounds 9.6 up to 10 frames, or 2.5 s. The
        // expected count below is therefore worked out from the frames and not from the seconds.
        var frames = (int)MathF.Round(seconds / frameTime);
        runner.RunFrames(frames);

        var loops = frames * frameTime / 0.8f;
        // The first hit comes at ImpactTime and one more after each further whole swing. Ten
        // frames of 0.25 s are 3.125 swings; less 0.55 that is 2.575, which floors to 2 and gives
        // 3 hits. One such frame is 0.3125 of a swing, before the impact, so 0.
        var expected = loops < MiningSwingClip.ImpactTime ? 0 : (int)MathF.Floor(loops - MiningSwingClip.ImpactTime) + 1;
        Assert.Equal(expected, hits.Count);
        Assert.Equal(hits.Distinct().Count(), hits.Count);
    }

    [Fact]
    public void AStepLongerThanASwingFiresTheImpactForEverySwingItCovers()
    {
        var hits = 0;
        animator.BindEvent(CharacterAnimations.ImpactEvent, () => hits++);
        animator.SetBool(CharacterAnimations.MiningParameter, true);
        // A step of zero length applies the parameter without spending time, so the whole 2 s of
        // the next step falls in the swing.
        animator.Step(0f); // enter the swing

        animator.Step(0.8f * 2.5f); // 0 → 2.5 swings: past 0.55 and 1.55

        Assert.Equal(2, hits);
    }

    [Theory]
    [InlineData(0.125f, 3, 0)] // time 0.375
    [InlineData(0.125f, 4, 1)] // lands exactly on the event at 0.5
    [InlineData(0.125f, 5, 1)] // and does not fire it again next frame
    [InlineData(0.125f, 12, 2)] // 1.5: the second pass
    public void AnEventFiresWhenPlaybackReachesItAndNotAgainUntilTheNextLoop(float frameTime, int frames, int expected)
    {
        var controller = new AnimatorController();
        // With a length of 1 s, seconds and normalized time are the same number. Steps of 0.125
        // are exact in binary, so four of them reach 0.5 without rounding error.
        controller.AddState("Swing", new LinearClip(1f).AddEvent(0.5f, "Mark"));
        var obj = host.CreateObject("plain");
        // The clip turns Bone.Body, so the object gets a child of that name to move.
        obj.CreateChild("Body");
        var plain = obj.AddComponent<Animator>();
        plain.Controller = controller;
        var fired = 0;
        plain.BindEvent("Mark", () => fired++);
        // Playback begins at zero here, so n further steps end at n × 0.125.
        plain.Step(0f);

        for (var i = 0; i < frames; i++)
        {
            plain.Step(frameTime);
        }

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void AnUnboundListenerIsNoLongerCalled()
    {
        var hits = 0;
        // A named local function is used because unbinding needs a delegate equal to the bound
        // one. Two separately written lambdas would not compare equal.
        void Count() => hits++;
        animator.BindEvent(CharacterAnimations.ImpactEvent, Count);
        animator.SetBool(CharacterAnimations.MiningParameter, true);
        // 0.8 s covers one swing and its single impact. The 1.6 s after unbinding cover two more,
        // so a listener that stayed bound would end at 3.
        runner.RunSeconds(0.8f);
        animator.UnbindEvent(CharacterAnimations.ImpactEvent, Count);
        runner.RunSeconds(1.6f);

        Assert.Equal(1, hits);
    }

    [Fact]
    public void RunningMovesTheBonesAndStandingStillPutsThemBackAtRest()
    {
        var rig = animator.Rig!;
        var armL = figure.FindChild("ArmL")!.Transform;
        // The rig hands out the child's own transform, so armL shows whatever the animator writes
        // to that bone.
        Assert.Same(armL, rig[Bone.ArmL]);

        animator.SetFloat(CharacterAnimations.MoveParameter, 1f);
        runner.RunFrames(5); // a quarter of the stride: arms well apart
        Assert.True(Rotations.Angle(rig.RestRotation(Bone.ArmL), armL.LocalRotation) > 20f);
        Assert.True(Rotations.Angle(rig.RestRotation(Bone.LegR), rig[Bone.LegR]!.LocalRotation) > 15f);
        Assert.False(animator.Output.IsRest(limbs));

        animator.SetFloat(CharacterAnimations.MoveParameter, 0f);
        runner.RunFrames(1);
        Assert.False(animator.Output.IsRest(limbs)); // eases down rather than snapping
        // Together with the frame above this makes six frames, or 0.1875 s, which is longer than
        // the 0.15 s fade.
        runner.RunFrames(5);

        Assert.True(animator.Output.IsRest(limbs));
        foreach (var bone in limbs)
        {
            var t = rig[bone]!;
            Assert.True(Vector3.Distance(rig.RestPosition(bone), t.LocalPosition) < 1e-5f, $"{bone} position");
            Assert.True(Rotations.ApproximatelyEqual(rig.RestRotation(bone), t.LocalRotation), $"{bone} rotation");
        }
    }

    [Fact]
    public void TheStrideGrowsWithTheStick()
    {
        // Returns the largest angle of the left leg from its unrotated pose over 40 frames (1.25
        // s). The first 8 frames are not measured, so the stride left over from the previous stick
        // value has time to die away.
        float PeakArmAngle(float stick)
        {
            animator.SetFloat(CharacterAnimations.MoveParameter, stick);
            runner.RunFrames(8);
            var peak = 0f;
            for (var i = 0; i < 40; i++)
            {
                runner.RunFrames(1);
                peak = MathF.Max(peak, Rotations.Angle(Quaternion.Identity, animator.Output.GetRotation(Bone.LegL)));
            }

            return peak;
        }

        var walk = PeakArmAngle(0.4f);
        var run = PeakArmAngle(1f);

        Assert.True(walk > 5f);
        // The stick is 2.5 times further over than in the walk, and the peak must more than
        // double.
        Assert.True(run > walk * 2f, $"walk {walk}°, run {run}°");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void TheToolShowsOnlyWhileMining(float stick)
    {
        var tool = animator.Rig![Bone.Tool]!;
        animator.SetFloat(CharacterAnimations.MoveParameter, stick);
        runner.RunFrames(10);
        // The tool is hidden by scaling it to zero while its transform stays in the rig. The four
        // stick values check that no run blend lets it show.
        Assert.Equal(0f, tool.LocalScale.X);

        animator.SetBool(CharacterAnimations.MiningParameter, true);
        runner.RunFrames(10);
        Assert.Equal(1f, tool.LocalScale.X, 5);
    }

    [Fact]
    public void TheSwingRaisesTheArmOverheadBeforeTheImpactAndStrikesForwardAtIt()
    {
        // Arm angles are negative when the arm is raised: below -150° is overhead, and above -60°
        // at the impact means it has come down in front. The argument is a fraction of the swing,
        // the same unit as ImpactTime.
        var overhead = MiningSwingClip.ArmAngle(0.4f);
        var impact = MiningSwingClip.ArmAngle(MiningSwingClip.ImpactTime);
        var justBefore = MiningSwingClip.ArmAngle(MiningSwingClip.ImpactTime - 0.02f);

        Assert.True(overhead < -150f, $"overhead {overhead}");
        Assert.True(impact > -60f, $"impact {impact}");
        // The last stretch before the impact is the fastest part of the swing.
        var strikeRate = (impact - justBefore) / 0.02f;
        // Both rates are measured over 0.02 of a swing, so they can be compared directly.
        var raiseRate = (MiningSwingClip.ArmAngle(0.2f) - MiningSwingClip.ArmAngle(0.18f)) / 0.02f;
        Assert.True(MathF.Abs(strikeRate) > 3f * MathF.Abs(raiseRate));
    }

    [Fact]
    public void ParametersKeepTheirDefaultsAndUnknownOnesReadAsZero()
    {
        Assert.Equal(1f, animator.GetFloat(CharacterAnimations.MiningSpeedParameter));
        Assert.False(animator.GetBool(CharacterAnimations.MiningParameter));
        Assert.Equal(0f, animator.GetFloat("Nobody"));

        animator.SetFloat("Custom", 2.5f);
        // Written by name and read by id, which shows that both reach the same value.
        Assert.Equal(2.5f, animator.GetFloat(animator.ParameterId("Custom")));
    }

    /// <summary>
    /// Fills the pose with what the current state's clip alone would show at the current playback
    /// time, with no fade mixed in. It follows CurrentState, so call it only once the swing has
    /// been entered.
    /// </summary>
    private void SampleMine(Pose into)
    {
        // A clip may set only some bones, as LinearClip does, so the values of the previous sample
        // must be cleared first.
        into.Reset();
        var clip = animator.CurrentState!.Clip!;
        // Sample takes seconds, hence the multiplication: 0.5 of a 0.8 s clip is 0.4 s.
        clip.Sample(animator.NormalizedTime * clip.Length, into);
    }

    /// <summary>Turns the body by 360° per second of clip time, so the pose shows where playback is.</summary>
    private sealed class LinearClip : AnimationClip
    {
        public LinearClip(float length)
            : base("Linear", length, loop: true)
        {
        }

        /// <summary>
        /// Dividing by Length gives one full turn for each pass through the clip; at length 1, time
        /// 0.25 turns the body by 90°.
        /// </summary>
        public override void Sample(float time, Pose pose) => pose.SetRotation(Bone.Body, 0, time / Length * 360f, 0);
    }
}
