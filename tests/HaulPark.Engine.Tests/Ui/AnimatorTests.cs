/*
 * Checks the state machine that plays animation clips: which state is current after a trigger, a
 * bool or a direct Play, and what pose the clip gives after some frames. Splash builds a picture
 * with three states for the fade tests, while the plank test builds its own controller for
 * rotation and scale. State changes show at once in CurrentState, but the pose only moves as
 * frames run, so each check of a pose follows a call to Frames. Clips run at 60 frames a second.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class AnimatorTests
{
    /// <summary>The splash picture: "fadeout" reveals it, "fadein" covers it again.</summary>
    private static (Animator Animator, CanvasGroup Group) Splash(UiFixture ui, bool unscaled = false)
    {
        var picture = UiFixture.Panel("startimage", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(1920, 1080));
        var animator = picture.AddComponent<Animator>();
        // The first state added is the one the animator starts in. A transition from null applies
        // whatever state is current, so "fadeout" leaves Hidden and "fadein" leaves Show without a
        // rule for each.
        animator.Controller = new AnimatorController()
            .State(new AnimationClip("Hidden", 0, Alpha: (0f, 0f)))
            .State(new AnimationClip("Show", 1f, Alpha: (0f, 1f), Ease: AnimationEase.Linear, Unscaled: unscaled))
            .State(new AnimationClip("Hide", 1f, Alpha: (1f, 0f), Ease: AnimationEase.Linear, Unscaled: unscaled))
            .On(null, "Show", trigger: "fadeout")
            .On(null, "Hide", trigger: "fadein");
        // Frames run before the pair is handed out, so a test begins with the animator settled in
        // Hidden and the alpha at 0.
        ui.Frames();
        return (animator, picture.GetComponent<CanvasGroup>()!);
    }

    [Fact]
    public void Triggers_start_their_state_and_the_fade_runs_over_the_clip()
    {
        using var ui = new UiFixture();
        var (animator, group) = Splash(ui);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.Equal(0f, group.Alpha);
        animator.SetTrigger("fadeout");
        Assert.Equal("Show", animator.CurrentState);
        ui.Frames(30);
        Assert.Equal(0.5f, group.Alpha, 0.02f);
        // 70 frames have now run for a clip of 60, which shows that a clip without Loop holds its
        // last value.
        ui.Frames(40);
        Assert.Equal(1f, group.Alpha);
        animator.SetTrigger("fadein");
        ui.Frames(60);
        Assert.Equal(0f, group.Alpha, 0.001f);
        Assert.Equal(["fadeout", "fadein"], animator.TriggerHistory);
    }

    /// <summary>
    /// The game clock is stopped, so only the clip marked Unscaled moves. 30 frames are half of its
    /// one second, hence an alpha of 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void At_time_scale_zero_a_scaled_clip_holds_and_an_unscaled_one_plays(bool unscaled, float alphaAfterHalfASecond)
    {
        using var ui = new UiFixture();
        var (animator, group) = Splash(ui, unscaled);
        ui.Rt.Time.TimeScale = 0;
        animator.SetTrigger("fadeout");
        ui.Frames(30);
        Assert.Equal(alphaAfterHalfASecond, group.Alpha, 0.02f);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_keeps_a_trigger_for_later()
    {
        using var ui = new UiFixture();
        var (animator, group) = Splash(ui);
        animator.SetTrigger("fadeout");
        ui.Frames(30);
        animator.Enabled = false;
        var held = group.Alpha;
        ui.Frames(30);
        Assert.Equal(held, group.Alpha);
        // The trigger is set while the animator is disabled, so the state stays Show. Enabling it
        // acts on the waiting trigger at once, with no frame in between.
        animator.SetTrigger("fadein");
        Assert.Equal("Show", animator.CurrentState);
        animator.Enabled = true;
        Assert.Equal("Hide", animator.CurrentState);
    }

    [Fact]
    public void Bools_switch_states_and_play_jumps_to_a_state_by_name()
    {
        using var ui = new UiFixture();
        var plank = new GameObject("truckplank");
        var animator = plank.AddComponent<Animator>();
        // Up starts and ends at the same angle, so it simply holds the plank at -60 degrees. The
        // two transitions watch the same bool for opposite values, so setting it moves the plank
        // down and clearing it moves it up.
        animator.Controller = new AnimatorController()
            .State(new AnimationClip("Up", 0.5f, Rotate: (new Vector3(-60, 0, 0), new Vector3(-60, 0, 0))))
            .State(new AnimationClip("Down", 0.5f, Rotate: (new Vector3(-60, 0, 0), Vector3.Zero)))
            .State(new AnimationClip("Pulse", 1f, Scale: (Vector3.One, Vector3.One * 1.2f), Loop: true, PingPong: true))
            .On("Up", "Down", boolName: "slide")
            .On("Down", "Up", boolName: "slide", boolValue: false);
        ui.Frames();
        Assert.Equal("Up", animator.CurrentState);
        animator.SetBool("slide", true);
        Assert.Equal("Down", animator.CurrentState);
        // 40 frames outlast the half-second clip, so the plank has reached the flat end pose.
        ui.Frames(40);
        Assert.Equal(0f, plank.Transform.LocalEulerAngles.X, 0.1f);
        animator.SetBool("slide", false);
        Assert.Equal("Up", animator.CurrentState);

        animator.Play("Pulse");
        // The pulse grows to 1.2 in the first second and shrinks in the next. Halfway through the
        // return the scale is 1.1.
        ui.Frames(90); // one and a half seconds: back on the way down
        Assert.Equal(1.1f, plank.Transform.LocalScale.X, 0.02f);
        // An unknown state name is ignored, and the current state goes on.
        animator.Play("Nowhere");
        Assert.Equal("Pulse", animator.CurrentState);
    }

    [Fact]
    public void A_copied_object_has_its_own_animator_parameters()
    {
        using var ui = new UiFixture();
        var (animator, _) = Splash(ui);
        animator.SetBool("open", true);
        var copy = EngineObject.Instantiate(animator.GameObject).GetComponent<Animator>()!;
        // Both animators start with "open" true. Clearing it on the copy must leave the first
        // one's value alone, which would fail if they shared one set of parameters.
        copy.SetBool("open", false);
        Assert.True(animator.GetBool("open"));
        Assert.False(copy.GetBool("open"));
    }
}
