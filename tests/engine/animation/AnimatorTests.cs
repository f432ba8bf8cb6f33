/*
 * Drives Animator components through a HeadlessHost and checks the scale, rotation and colour they
 * leave on their objects. MakeAnimated builds the common subject, a white Label with an Animator
 * holding the given clips. The tests then play clips, step the host where time must pass, and read
 * the result from the transform, the label, the render list or the host's errors. Each test makes
 * its host before any object.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Engine.Animation;

using Time = Plankfall.Engine.Time;

public class AnimatorTests
{
    private static Animator MakeAnimated(string name, params AnimationClip[] clips)
    {
        var obj = new GameObject(name);
        obj.AddComponent<Label>().Color = ColorRgba.White;
        var animator = obj.AddComponent<Animator>();
        foreach (var clip in clips) animator.AddClip(clip);
        return animator;
    }

    [Fact]
    public void At_time_scale_zero_a_dialog_opened_by_a_press_pops_in_on_unscaled_time_and_a_scaled_clip_stands_still()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Keeps the default time setting, so it serves as the scaled counterpart to the dialog,
        // which opts into unscaled time.
        var frozen = MakeAnimated("Frozen", GameClips.Popup());
        var opener = new GameObject("Open", canvas.Transform);
        opener.Transform.Position = new Vec3(100, 100, 0);
        var button = opener.AddComponent<Button>();
        Animator? dialog = null;
        button.AddListener(() =>
        {
            var obj = new GameObject("Dialog", canvas.Transform);
            obj.Transform.Position = new Vec3(540, 960, 0);
            obj.AddComponent<ImageWidget>().Size = new Vec2(800, 600);
            dialog = obj.AddComponent<Animator>();
            dialog.AddClip(GameClips.Popup());
            dialog.UseUnscaledTime = true;
            dialog.Play("PopupAnim");
        });
        Time.TimeScale = 0f;
        frozen.Play("PopupAnim");

        host.Press(button);
        Assert.NotNull(dialog);
        // Nothing else drawn may be wider than 200, or Single throws; the dialog's first key is
        // 0.6, so its width of 800 must come out as 480 in the frame of the press.
        var drawn = host.Engine.RenderList.Commands.Single(c => c.Size.x > 200f);
        Assert.Equal(0.6f * 800f, drawn.Size.x, 2);

        float peak = 0f;
        host.RunUntil(() =>
        {
            // The condition also samples the scale on each check, since the pop overshoots to
            // between 1.05 and 1.08 before it settles at 1, and the end state alone would not show
            // that.
            peak = MathF.Max(peak, dialog.Transform.LocalScale.x);
            return !dialog.IsPlaying;
        }, maxFrames: 30);
        Assert.InRange(peak, 1.05f, 1.08f);
        Assert.Equal(Vec3.One, dialog.Transform.LocalScale);
        Assert.True(frozen.IsPlaying);
        Assert.Equal(0.6f, frozen.Transform.LocalScale.x, 5);

        // The frozen clip has stayed on its first key, 0.6, and must run on from there to 1
        // without another Play.
        Time.TimeScale = 1f;
        host.RunUntil(() => !frozen.IsPlaying, maxFrames: 30);
        Assert.Equal(1f, frozen.Transform.LocalScale.x, 5);
    }

    [Fact]
    public void Stop_ends_a_looping_clip_and_puts_back_what_it_drove_as_it_was_before_it_started()
    {
        using var host = new HeadlessHost();
        var score = MakeAnimated("Score", GameClips.TextDancing());
        var label = score.GetComponent<Label>()!;
        // Colour and scale differ from white and 1, so the checks after Stop can tell a restore
        // from a reset.
        label.Color = new ColorRgba(0f, 1f, 0f);
        score.Transform.LocalScale = new Vec3(1.2f, 1.2f, 1f);

        score.Play("TextDancing");
        host.RunSeconds(2.1);
        Assert.True(score.IsPlaying);
        Assert.Equal("TextDancing", score.CurrentClip);
        Assert.NotEqual(0f, score.Transform.LocalRotation);

        score.Stop();
        Assert.False(score.IsPlaying);
        Assert.Equal(new Vec3(1.2f, 1.2f, 1f), score.Transform.LocalScale);
        Assert.Equal(0f, score.Transform.LocalRotation);
        Assert.Equal(new ColorRgba(0f, 1f, 0f), label.Color);
        // One more frame shows that the stopped clip no longer writes to the transform.
        host.Step();
        Assert.Equal(new Vec3(1.2f, 1.2f, 1f), score.Transform.LocalScale);
    }

    /// <summary>
    /// The smooth values match 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125 = 0.15625, while at 0.5
    /// it meets the linear value.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 0.25f, 0.25f)]
    [InlineData(Interpolation.Smooth, 0.25f, 0.15625f)]
    [InlineData(Interpolation.Smooth, 0.5f, 0.5f)]
    public void A_colour_track_drives_the_label_with_linear_or_smooth_steps(Interpolation into, float at, float expected)
    {
        // The frame length equals the sample time, so a single Step brings the one-second clip to
        // exactly that point.
        using var host = new HeadlessHost(frameSeconds: at);
        var clip = new AnimationClip("Fade", 1f)
            .AddColorKey(0f, new ColorRgba(1f, 1f, 1f, 0f))
            .AddColorKey(1f, new ColorRgba(1f, 1f, 1f, 1f), into);
        var fade = MakeAnimated("Text", clip);

        fade.Play("Fade");
        host.Step();
        Assert.Equal(expected, fade.GetComponent<Label>()!.Color.a, 4);
    }

    [Fact]
    public void Playing_a_clip_it_does_not_have_is_an_error_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var animator = MakeAnimated("Score", GameClips.TextDancing());
        // An unknown name raises no exception here: it is reported through the host's errors and
        // the animator stays idle.
        animator.Play("Missing");
        Assert.False(animator.IsPlaying);
        Assert.Contains(host.Errors, e => e.StartsWith("Animator:") && e.Contains("Missing"));
    }

    [Fact]
    public void Clips_are_found_by_name_however_many_an_animator_holds_and_one_clip_serves_two_animators_apart()
    {
        using var host = new HeadlessHost();
        var shared = GameClips.Popup();
        var first = MakeAnimated("First", shared);
        // Holds two clips where the first animator holds one, so lookup and replacement are tried
        // at both sizes.
        var second = MakeAnimated("Second", GameClips.TextDancing("Pulse"), shared);
        // A clip added again under a name it already holds replaces it, for one clip or several.
        first.AddClip(GameClips.Popup());
        second.AddClip(GameClips.TextDancing("Pulse"));
        Assert.True(first.HasClip("PopupAnim"));
        Assert.False(first.HasClip("Pulse"));
        Assert.True(second.HasClip("Pulse") && second.HasClip("PopupAnim"));

        second.Play("PopupAnim");
        host.Frames(5);
        // Play poses the object at the first key, 0.6, with no frame needed, while the second
        // animator, five frames in, has already moved on.
        first.Play("PopupAnim");
        Assert.Equal(0.6f, first.Transform.LocalScale.x, 5);
        Assert.NotEqual(0.6f, second.Transform.LocalScale.x);
        second.Play("Pulse");
        Assert.Equal("Pulse", second.CurrentClip);
        Assert.Empty(host.Errors);
    }
}
