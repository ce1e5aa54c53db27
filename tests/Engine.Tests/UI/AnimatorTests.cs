/*
 * Steps a headless host at a fixed frame length and records each time value the animator hands to
 * a state's callback.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class AnimatorTests
{
    [Fact]
    public void A_state_plays_over_its_duration_at_the_animator_speed_and_stops_when_disabled()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var obj = host.World.CreateObject("panel");
        var animator = obj.AddComponent<Animator>();
        var seen = new List<float>();
        animator.AddState(new AnimationState("SlideIn", 1f, seen.Add));
        animator.speed = 2;
        animator.Play("SlideIn");
        host.Step(3);
        // Each frame adds 0.1 s times speed 2, so 0.2; the leading 0 is the starting sample.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f }, seen.Select(t => MathF.Round(t, 3)));
        animator.enabled = false;
        host.Step(2);
        Assert.Equal(4, seen.Count);
        animator.enabled = true;
        host.Step(5);
        // Two frames would take 0.6 to 1; the other three must not overshoot.
        Assert.Equal(1f, seen[^1]);
        Assert.False(animator.isPlaying);

        animator.Play("Missing");
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.Contains("Missing"));
    }
}
