/*
 * Runs tweens and delayed calls on a headless host and checks where they stand part way and at the
 * end. A test starts them on a scene object or on the host's Tweens, moves time on with RunFor or
 * Step, then reads the object or what a callback recorded. Because the test moves the time itself,
 * a value half way through can be held to narrow bounds.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;

namespace Tavik.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_move_reaches_its_target_exactly_when_its_duration_is_over()
    {
        var card = new SceneObject("card") { LocalPosition = new Vector3(0, 100, 0) };
        var completed = false;
        card.TweenLocalY(462, 0.25f).SetEase(Ease.Linear).OnComplete(() => completed = true);

        // Half of the 0.25 s takes Y from 100 to about 281, half way to 462; the bounds leave 11
        // on either side for time that does not fall on a whole frame.
        _host.RunFor(0.125);
        Assert.InRange(card.LocalPosition.Y, 270, 292);
        Assert.False(completed);

        _host.RunFor(0.125);
        // There is no tolerance here: the last step has to land on the target itself.
        Assert.Equal(462, card.LocalPosition.Y);
        Assert.True(completed);
    }

    [Fact]
    public void A_delayed_call_that_ignores_time_scale_runs_on_real_time()
    {
        var scaledRan = false;
        var unscaledRan = false;
        _host.Clock.TimeScale = 0;
        _host.Tweens.Delay(0.25f, () => scaledRan = true);
        _host.Tweens.Delay(0.25f, () => unscaledRan = true, ignoreTimeScale: true);

        // 0.2 s is short of the 0.25 s delay and 0.3 s is past it. At a time scale of 0 the scaled
        // call gets no nearer its moment however long the host runs.
        _host.RunFor(0.2);
        Assert.False(unscaledRan);
        _host.RunFor(0.1);

        Assert.True(unscaledRan);
        Assert.False(scaledRan);
    }

    [Fact]
    public void A_delay_holds_the_start_value_until_the_tween_begins()
    {
        var card = new SceneObject("card");
        card.TweenRotation(new Vector3(0, 0, 11), 0.75f).SetDelay(0.75f);
        _host.RunFor(0.5);
        // Set at 0.5 s, with 0.25 s of the delay still to go. By 1.5 s the delay and the turn,
        // 0.75 s each, are both over.
        card.LocalEulerAngles = new Vector3(0, 0, 5);
        _host.RunFor(1.0);
        Assert.Equal(11, card.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Killing_stops_a_tween_where_it_is_and_completing_kill_jumps_to_the_end()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var aDone = false;
        var bDone = false;
        var ta = a.TweenSize(new Vector2(100, 100), 1).OnComplete(() => aDone = true);
        var tb = b.TweenSize(new Vector2(100, 100), 1).OnComplete(() => bDone = true);
        _host.RunFor(0.5);

        ta.Kill();
        tb.Kill(complete: true);
        // Read after the kill and compared a second later, past the time the tween would have
        // ended by itself.
        var frozen = a.Size;
        _host.RunFor(1);

        Assert.Equal(frozen, a.Size);
        Assert.False(aDone);
        Assert.Equal(new Vector2(100, 100), b.Size);
        Assert.True(bDone);
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        var card = new SceneObject("card");
        var completed = false;
        var tween = card.TweenLocalX(50, 1).OnComplete(() => completed = true);
        card.Destroy();
        // Longer than the tween's 1 s, so one that outlived its card would have called OnComplete
        // by now.
        _host.RunFor(1.5);
        Assert.False(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void A_punch_shakes_around_the_start_and_ends_there()
    {
        var die = new SceneObject("die") { LocalPosition = new Vector3(10, 20, 0) };
        die.PunchPosition(new Vector3(8, 0, 0), 0.5f, vibrato: 6, elasticity: 0.5f);
        var xs = new List<float>();
        // Thirty steps see the 0.5 s punch through, so the position read after the loop is where
        // the die comes to rest.
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            xs.Add(die.LocalPosition.X);
        }

        Assert.True(xs.Max() > 13);
        Assert.True(xs.Min() < 9);
        // At an elasticity of 0.5 the swing back below the start of 10 has to be smaller than the
        // swing above it in the direction of the punch.
        Assert.True(10 - xs.Min() < xs.Max() - 10);
        Assert.Equal(new Vector3(10, 20, 0), die.LocalPosition);
    }

    [Fact]
    public void An_elasticity_above_one_shakes_as_one_does()
    {
        // Records X over 60 frames of a one-second punch, on a new card each time so that both
        // runs start from the same place.
        List<float> Shake(float elasticity)
        {
            var card = new SceneObject("card");
            card.PunchPosition(new Vector3(100, 0, 1), 1, vibrato: 15, elasticity: elasticity);
            var xs = new List<float>();
            for (var i = 0; i < 60; i++)
            {
                _host.Step();
                xs.Add(card.LocalPosition.X);
            }

            return xs;
        }

        var clamped = Shake(10);

        // The two runs are compared frame by frame, so they have to agree all the way and not just
        // at the end.
        Assert.Equal(Shake(1), clamped);
        Assert.True(clamped.Max() <= 100);
    }

    [Fact]
    public void Text_types_itself_in()
    {
        var label = new SceneObject("label");
        var text = "";
        _host.Tweens.Text(label, t => text = t, "PLAY", 0.4f);
        // Four letters in 0.4 s is 0.1 s a letter, so two stand after 0.2 s.
        _host.RunFor(0.2);
        Assert.Equal("PL", text);
        _host.RunFor(0.2);
        Assert.Equal("PLAY", text);
    }

    [Fact]
    public void A_scrambled_text_keeps_its_length_shows_only_the_scramble_where_untyped_and_ends_as_the_text()
    {
        var label = new SceneObject("label");
        const string move = "LAST STAND\nHold the line";
        var frames = new List<string>();
        // The fixed seed gives the same scramble on every run.
        _host.Tweens.Text(label, frames.Add, move, 2f, "01", new Random(7));
        _host.RunFor(1);
        var half = frames[^1];
        _host.RunFor(1);

        Assert.All(frames, frame => Assert.Equal(move.Length, frame.Length));
        // The text has 24 characters, so 12 should be typed after 1 of the 2 seconds. The first 11
        // must be, and those from index 13 on must not; indexes 11 and 12 are left open in case
        // the typing edge is one off.
        Assert.StartsWith(move[..(move.Length / 2 - 1)], half, StringComparison.Ordinal);
        // Whitespace shows as itself even before it is typed, such as the space at index 15; the
        // other places show a 0 or a 1.
        Assert.All(Enumerable.Range(move.Length / 2 + 1, move.Length - move.Length / 2 - 1), i =>
            Assert.Contains(half[i], char.IsWhiteSpace(move[i]) ? [move[i]] : new[] { '0', '1' }));
        Assert.Equal(move, frames[^1]);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Just the two ends are held, to four decimals: in between, a curve such as OutBack passes
        // 1 on its way.
        Assert.Equal(0, Easing.Apply(ease, 0), 4);
        Assert.Equal(1, Easing.Apply(ease, 1), 4);
    }
}
