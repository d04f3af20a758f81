/*
 * Tests the Animator, which runs a controller's state machine: parameters feed conditions,
 * conditions trigger transitions, and the current state's clip poses the object. Controllers are
 * built in code, attached through Rig, and driven by setting parameters and stepping the host at
 * 0.05 seconds per frame. Many states use Hold clips that pin x to a distinct number, so the
 * position reveals which state, or which blend of two, was applied. Log entries are counted as
 * well, because misuse is expected to warn once instead of on every call.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Shared by the material in Rig, the animated colour track and the reads from the property
    /// block, which must agree on the name.
    /// </summary>
    private const string Emission = "_EmissionColor";

    private readonly HeadlessHost host = new() { FrameTime = 0.05f };

    public void Dispose() => host.Dispose();

    /// <summary>A clip that holds the object at <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    private static AnimationClip Hold(string name, float x, float length = 1f, string path = "")
    {
        var clip = new AnimationClip(name);
        // The curve has the same value at both ends, so the length affects only timing such as
        // exit times and never the pose.
        clip.SetCurve(path, AnimatedProperty.LocalPosition, 0, AnimationCurve.Constant(0f, length, x));
        return clip;
    }

    /// <summary>
    /// Builds a root with the children Bulb and Flag, which clips address by name. The animator
    /// sits on the root.
    /// </summary>
    private static Animator Rig(AnimatorController controller, string name = "lamp")
    {
        var root = new GameObject(name);
        var bulb = new GameObject("Bulb", root.Transform);
        bulb.AddComponent<MeshFilter>();
        var renderer = bulb.AddComponent<MeshRenderer>();
        var glass = new Material { Name = "glass" };
        // The green of 0.5 serves as a marker: a colour track without a green curve must leave it
        // visible.
        glass.SetColor(Emission, new Color(0f, 0.5f, 0f, 1f));
        renderer.SharedMaterial = glass;
        _ = new GameObject("Flag", root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Off and On states at x = 0 and 10, switched both ways by the bool "LightIsOn".</summary>
    private static AnimatorController LampController(float fade = 0f)
    {
        var c = new AnimatorController("lamp");
        c.AddParameter("LightIsOn", AnimatorParameterType.Bool);
        c.AddState("Off", Hold("off", 0f));
        c.AddState("On", Hold("on", 10f));
        // A transition has no exit time unless one is set, so the condition alone decides. With a
        // duration of 0 the switch is complete within one step. The threshold is 0 because If and
        // IfNot look only at the truth of the parameter.
        c.AddTransition("Off", "On")!.AddCondition(AnimatorConditionMode.If, 0f, "LightIsOn").Duration = fade;
        c.AddTransition("On", "Off")!.AddCondition(AnimatorConditionMode.IfNot, 0f, "LightIsOn").Duration = fade;
        return c;
    }

    private static float X(Component c) => c.Transform.LocalPosition.X;

    /// <summary>
    /// Tests compare the count with exactly 1, which catches both a missing warning and a repeated
    /// one.
    /// </summary>
    private int Warnings(string text) =>
        host.Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    // ---- transitions ----

    [Fact]
    public void ABoolConditionSwitchesStatesBothWays()
    {
        var animator = Rig(LampController());
        // The first step enters the state that was added first; no start state is named anywhere.
        host.Step();
        Assert.Equal("Off", animator.GetCurrentStateName());

        animator.SetBool("LightIsOn", true);
        // One step is enough to test the condition, change state and write the new pose, so x is
        // already 10 afterwards.
        host.Step();
        Assert.True(animator.GetBool("LightIsOn"));
        Assert.Equal("On", animator.GetCurrentStateName());
        Assert.Equal(10f, X(animator));

        animator.SetBool("LightIsOn", false);
        host.Step();
        Assert.Equal("Off", animator.GetCurrentStateName());
        Assert.Equal(0f, X(animator));
    }

    [Fact]
    public void ATriggerLetsOneTransitionThroughAndIsUsedUp()
    {
        var c = new AnimatorController("jump");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        c.AddState("Idle", Hold("idle", 0f));
        c.AddState("Jump", Hold("jump", 5f, length: 0.5f));
        c.AddTransition("Idle", "Jump")!.AddCondition(AnimatorConditionMode.If, 0f, "Go");
        // Has no condition, so the state is left by time alone: the 0.5 second clip is over within
        // the 0.6 seconds run below.
        c.AddTransition("Jump", "Idle")!.HasExitTime = true;
        var animator = Rig(c);
        host.Step();

        animator.SetTrigger("Go");
        Assert.True(animator.IsTriggerSet("Go"));
        host.Step();
        Assert.Equal("Jump", animator.GetCurrentStateName());
        // Taking the transition clears the trigger. Left set, it would send Idle back into Jump as
        // soon as Idle was entered.
        Assert.False(animator.IsTriggerSet("Go"));

        host.RunSeconds(0.6f);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        host.RunSeconds(1f);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.SetTrigger("Go");
        // Resetting before the next step withdraws the request, because triggers are looked at
        // during the step and not when they are set.
        animator.ResetTrigger("Go");
        host.Step();
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.7f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 3f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 3f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
    };

    /// <summary>
    /// A row gives the threshold, then the parameter value, then whether the transition fires.
    /// Greater is strict: 0.5 against a threshold of 0.5 stays in A.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void ConditionsTestTheirParameter(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool goes)
    {
        var c = new AnimatorController("test");
        c.AddParameter("P", type);
        // States may have no clip. Here only the transition logic matters, so neither state poses
        // anything.
        c.AddState("A", null);
        c.AddState("B", null);
        c.AddTransition("A", "B")!.AddCondition(mode, threshold, "P");
        var animator = Rig(c);

        // The table holds values as floats, so they are converted to the parameter's own type;
        // setting through the wrong type would be refused. For bools any non-zero value is true.
        switch (type)
        {
            case AnimatorParameterType.Float:
                animator.SetFloat("P", value);
                break;
            case AnimatorParameterType.Int:
                animator.SetInteger("P", (int)value);
                break;
            default:
                animator.SetBool("P", value != 0f);
                break;
        }

        host.Step();

        Assert.Equal(goes ? "B" : "A", animator.GetCurrentStateName());
    }

    [Fact]
    public void AnExitTimeOnALoopingStateIsTestedOncePerLoop()
    {
        var c = new AnimatorController("spin");
        c.AddParameter("Stop", AnimatorParameterType.Bool);
        c.AddState("Spin", Hold("spin", 0f), loop: true);
        c.AddState("Done", Hold("done", 1f));
        var t = c.AddTransition("Spin", "Done")!.AddCondition(AnimatorConditionMode.If, 0f, "Stop");
        t.HasExitTime = true;
        // Half of the one-second loop, so the exit points fall at 0.5, 1.5, 2.5 seconds and so on.
        t.ExitTime = 0.5f;
        var animator = Rig(c);

        host.RunSeconds(0.7f);
        // Set at 0.7, after the first exit point has passed. At 1.4 the state must still be Spin,
        // and the run to 1.6 crosses 1.5 and lets it go.
        animator.SetBool("Stop", true);
        host.RunSeconds(0.7f);
        Assert.Equal("Spin", animator.GetCurrentStateName());

        host.RunSeconds(0.2f);
        Assert.Equal("Done", animator.GetCurrentStateName());
    }

    [Fact]
    public void ACrossFadeBlendsHalfwayAtHalfItsDuration()
    {
        var animator = Rig(LampController(fade: 0.5f));
        host.Step();

        animator.SetBool("LightIsOn", true);
        // The first frame starts the fade and the next five advance it by 0.25 of its 0.5 seconds.
        // Halfway between x = 0 and x = 10 is 5.
        host.RunFrames(6);

        Assert.True(animator.IsInTransition);
        // Until the fade ends the old state remains the current one and the target is reported
        // only as the next.
        Assert.Equal("Off", animator.GetCurrentStateName());
        Assert.Equal("On", animator.GetNextStateName());
        Assert.Equal(5f, X(animator), 2);

        // Eleven advancing frames make 0.55 seconds, just past the duration, so the blend is over
        // and x is exactly 10.
        host.RunFrames(6);
        Assert.False(animator.IsInTransition);
        Assert.Equal("On", animator.GetCurrentStateName());
        Assert.Equal(10f, X(animator));
    }

    // ---- clips ----

    [Fact]
    public void ClipTracksDrivePositionRotationActiveAndMaterialColour()
    {
        var clip = new AnimationClip("show");
        clip.SetCurve("", AnimatedProperty.LocalPosition, 0, AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("", AnimatedProperty.LocalEulerAngles, 1, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        // A float curve drives the on/off flag. It is 0.75 at the first check and must count as
        // active, and 0.25 at the second and must count as inactive.
        clip.SetCurve("Flag", AnimatedProperty.Active, 0, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        // The four curves are red, green, blue and alpha. Null means the channel is not animated
        // and keeps the material's own value.
        clip.SetCurves("Bulb", AnimatedProperty.MaterialColor, Emission, AnimationCurve.Linear(0f, 0f, 1f, 1f), null, null, AnimationCurve.Constant(0f, 1f, 1f));
        var c = new AnimatorController("show");
        c.AddState("Show", clip);
        var animator = Rig(c);
        var flag = animator.Transform.Find("Flag")!.GameObject;
        var bulb = animator.Transform.Find("Bulb")!.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();

        // A quarter of a second in, x is 0.25 * 2 = 0.5 and the yaw is 0.25 * 90 = 22.5 degrees.
        host.RunFrames(5);
        Assert.Equal(0.5f, X(animator), 4);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 22.5f, 0f), animator.Transform.LocalRotation) < 0.01f);
        Assert.True(flag.ActiveSelf);
        // Animated colours arrive through the renderer's property block, so they have to be read
        // from there.
        bulb.GetPropertyBlock(block);
        var emission = block.GetColor(Emission);
        Assert.Equal(0.25f, emission.R, 4);
        Assert.Equal(0.5f, emission.G);

        host.RunFrames(10);
        Assert.Equal(1.5f, X(animator), 4);
        Assert.False(flag.ActiveSelf);
        bulb.GetPropertyBlock(block);
        Assert.Equal(0.75f, block.GetColor(Emission).R, 4);
        // The shared material must keep its colour, since writing to it would change every
        // renderer that uses it.
        Assert.Equal(new Color(0f, 0.5f, 0f, 1f), bulb.SharedMaterial!.GetColor(Emission));

        // A one-shot state holds its last pose.
        host.RunSeconds(1f);
        Assert.Equal(2f, X(animator), 4);
    }

    [Fact]
    public void LeavingAStatePutsBackWhatItMoved()
    {
        var lift = new AnimationClip("lift");
        lift.SetCurve("Bulb", AnimatedProperty.LocalPosition, 1, AnimationCurve.Constant(0f, 1f, 5f));
        var c = new AnimatorController("door");
        c.AddParameter("Open", AnimatorParameterType.Bool);
        c.AddState("Closed", null);
        c.AddState("Opened", lift);
        c.AddTransition("Closed", "Opened")!.AddCondition(AnimatorConditionMode.If, 0f, "Open");
        c.AddTransition("Opened", "Closed")!.AddCondition(AnimatorConditionMode.IfNot, 0f, "Open");
        var animator = Rig(c);
        var bulb = animator.Transform.Find("Bulb")!;
        // Set before the first step, so this is the pose the animator has to remember when the
        // clip begins to move the bulb.
        bulb.LocalPosition = new Vector3(1f, 2f, 3f);

        animator.SetBool("Open", true);
        host.Step();
        // Only y is driven by the clip; x and z keep the values set by hand.
        Assert.Equal(new Vector3(1f, 5f, 3f), bulb.LocalPosition);

        animator.SetBool("Open", false);
        host.Step();
        // Closed has no clip that could write y, so the 2 can only come from the animator
        // restoring the value it found.
        Assert.Equal(new Vector3(1f, 2f, 3f), bulb.LocalPosition);
    }

    [Fact]
    public void PlayJumpsToAStateAndSpeedScalesTime()
    {
        var ramp = new AnimationClip("ramp");
        ramp.SetCurve("", AnimatedProperty.LocalPosition, 0, AnimationCurve.Linear(0f, 0f, 1f, 4f));
        var c = new AnimatorController("free");
        c.AddState("Off", Hold("off", 0f));
        c.AddState("On", Hold("on", 10f));
        c.AddState("Ramp", ramp);
        var animator = Rig(c);
        host.Step();

        animator.Play("On");
        // Play changes the reported state at once, but the pose follows with the next step.
        Assert.Equal("On", animator.GetCurrentStateName());
        host.Step();
        Assert.Equal(10f, X(animator));

        // The second argument is a start point as a fraction of the clip. One frame adds 0.05, and
        // 0.55 * 4 = 2.2.
        animator.Play("Ramp", 0.5f);
        host.Step();
        Assert.Equal(2.2f, X(animator), 4);
        Assert.Equal(0.55f, animator.NormalizedTime, 4);

        // Speed 0 freezes the time while the state stays active, so four frames leave x unchanged.
        animator.Speed = 0f;
        host.RunFrames(4);
        Assert.Equal(2.2f, X(animator), 4);

        // At double speed one frame adds 0.1, and 0.65 * 4 = 2.6.
        animator.Speed = 2f;
        host.Step();
        Assert.Equal(2.6f, X(animator), 4);

        // An unknown state name leaves the current state running and only logs a warning.
        animator.Play("Missing");
        Assert.Equal("Ramp", animator.GetCurrentStateName());
        Assert.Equal(1, Warnings("'Missing'"));
    }

    // ---- bad names ----

    [Fact]
    public void UnknownParametersWarnOncePerNameAndAreIgnored()
    {
        var shared = LampController();
        // Both animators share one controller. The six calls below may give a single warning, so
        // the record of reported names must not be kept separately by each animator.
        var left = Rig(shared, "left");
        var right = Rig(shared, "right");

        for (var i = 0; i < 3; i++)
        {
            left.SetBool("IsBroken", true);
            right.SetBool("IsBroken", true);
        }

        // A different unknown name gets a warning of its own; the limit is per name and not per
        // controller.
        left.SetFloat("Direction", -1f);
        // Reading an unknown bool gives false, even after an attempt to set it to true.
        Assert.False(left.GetBool("IsBroken"));
        host.Step();

        Assert.Equal(1, Warnings("'IsBroken'"));
        Assert.Equal(1, Warnings("'Direction'"));
        Assert.Equal("Off", left.GetCurrentStateName());

        // Wrong type for a known name: refused, reported once, value untouched.
        left.SetFloat("LightIsOn", 1f);
        left.SetFloat("LightIsOn", 1f);
        Assert.False(left.GetBool("LightIsOn"));
        Assert.Equal(1, Warnings("'LightIsOn' is a Bool"));
    }

    [Fact]
    public void AnAnimatorWithoutAControllerWarnsOnceAndDoesNothing()
    {
        // No controller is assigned. The three calls and the step together may produce only one
        // warning, and the state name reads as an empty string, not null.
        var animator = new GameObject("bare").AddComponent<Animator>();

        animator.SetBool("LightIsOn", true);
        animator.SetTrigger("Go");
        animator.Play("Any");
        host.Step();

        Assert.Equal("", animator.GetCurrentStateName());
        Assert.Equal(1, Warnings("has no controller"));
    }

    [Fact]
    public void HashedIdsReachTheSameParameters()
    {
        var animator = Rig(LampController());
        var id = Animator.StringToHash("LightIsOn");

        // Writes by id and reads back by name, which shows that both forms reach one stored value.
        animator.SetBool(id, true);
        host.Step();

        Assert.Equal(id, Animator.StringToHash("LightIsOn"));
        Assert.True(animator.GetBool("LightIsOn"));
        Assert.Equal("On", animator.GetCurrentStateName());
    }

    [Fact]
    public void ClonedAnimatorsShareTheControllerButNotTheirState()
    {
        var template = GameObject.CreateTemplate("lamp");
        var source = template.AddComponent<Animator>();
        // The controller is assigned on the template, so both clones receive it by reference.
        source.Controller = LampController();
        var a = EngineObject.Instantiate(source);
        var b = EngineObject.Instantiate(source);

        // Only one clone's parameter changes. If values were kept in the shared controller, the
        // other clone would switch on in the same step.
        a.SetBool("LightIsOn", true);
        host.Step();

        Assert.Same(source.Controller, a.Controller);
        Assert.Equal("On", a.GetCurrentStateName());
        Assert.Equal("Off", b.GetCurrentStateName());
        Assert.Equal(10f, X(a));
        Assert.Equal(0f, X(b));
    }
}
