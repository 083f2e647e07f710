/*
 * Tests the dice roller at two levels: pure calculations such as start positions, sideways ranges
 * and orientations, and whole throws on a presented screen. Opening the screen already throws
 * three dice, so tests of a throw start from there and then roll, refresh, reroll or close. Time
 * advances either through host frames, which also handle clicks, or by stepping the physics
 * directly when only the outcome matters. Loops that wait for rest are bounded, so a die that
 * never settles fails the test instead of hanging it.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.dice;

/// <summary>The dice roller: its count, start positions and throws, how a die comes to rest and is read, and the screen's frames.</summary>
public sealed class DiceRollerTests : IDisposable
{
    /// <summary>Enough steps for any throw here to rest: twenty seconds of table time.</summary>
    private const int StepLimit = 1200;

    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The seed is set before presenting because presenting makes the opening throw, which has to
    /// be repeatable.
    /// </summary>
    private DiceViewController Open(int seed)
    {
        var dice = DiceViewController.Load(false)!;
        dice.seed = seed;
        _app.Navigation.PresentModal(dice);
        return dice;
    }

    /// <summary>
    /// Each click gets a frame of its own, so repeated presses count one by one.
    /// </summary>
    private void Press(DiceViewController dice, string button, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            _app.Host.Click(dice.SceneObject.Find("Frame/Bar/" + button)!);
            _app.Host.Step();
        }
    }

    /// <summary>
    /// Steps the physics without running host frames. The limit is checked before each step, so a
    /// throw that keeps moving ends in a failed assertion.
    /// </summary>
    private static void StepUntilResting(DiceViewController dice)
    {
        for (var step = 0; !dice.AllResting; step++)
        {
            Assert.True(step < StepLimit, "the dice did not come to rest");
            dice.StepPhysics();
        }
    }

    /// <summary>
    /// The count starts at three and the adds come before the removes: 3 + 4 stops at 6, 3 - 5
    /// stops at 1, and 3 + 2 - 1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 6)]
    [InlineData(1, 0, 4)]
    [InlineData(0, 5, 1)]
    [InlineData(2, 1, 4)]
    public void The_count_stays_between_one_and_six(int adds, int removes, int count)
    {
        var dice = Open(1);
        Press(dice, "AddButton", adds);
        Press(dice, "RemoveButton", removes);

        Assert.Equal(count, dice.ChosenCount);
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), dice.DiceCount!.Text);
    }

    /// <summary>Each index and where it starts, in a box whose references are all apart (left, up, right, down; ceiling z −8, floor z 0).</summary>
    public static TheoryData<int, float, float> Start_positions => new()
    {
        { 0, -4, 3.5f },
        { 1, 7, 2.5f },
        { 2, -6, -2.5f },
        { 3, 5, -3.5f },
        { 4, -6, 1 },
        { 5, 5, -1 },
        { 6, 0, 0 },
        { 9, 0, 0 },
    };

    /// <summary>
    /// Indices 0 to 3 lie midway between two neighbouring walls: for 0, left (-10, 1) and up (2, 6)
    /// give (-4, 3.5). Indices 4 and 5 take the x of 2 and 3 with the y of the left and right wall.
    /// The rows past 5 fall back to x and y zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Start_positions))]
    public void A_die_starts_at_the_position_of_its_index(int index, float x, float y)
    {
        var roller = new DiceViewController
        {
            _wallReferences = [new(-10, 1, 0), new(2, 6, 0), new(12, -1, 0), new(-2, -6, 0), new(0, 0, -8), new(0, 0, 0)],
        };

        // The height is halfway between the ceiling at -8 and the floor at 0, for the fallback
        // indices as well.
        Assert.Equal(new Vector3(x, y, -4), roller.PositionForIndex(index));
    }

    /// <summary>
    /// The boundary 0.25 still belongs to the positive side. Beyond it the range is negated and its
    /// ends swapped, so 10 to 30 becomes -30 to -10 and the lower value stays first.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 30f)]
    [InlineData(0.1f, 10f, 30f)]
    [InlineData(0.25f, 10f, 30f)]
    [InlineData(0.2500001f, -30f, -10f)]
    [InlineData(0.9f, -30f, -10f)]
    [InlineData(1f, -30f, -10f)]
    public void Three_throws_in_four_go_towards_negative_x_and_y(float r, float low, float high) =>
        Assert.Equal((low, high), PhysicalDiceControl.SidewaysRange(r, 10, 30));

    /// <summary>
    /// The limit is inclusive: 0.4 itself still counts as slow.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.39f, true)]
    [InlineData(0.4f, true)]
    [InlineData(0.41f, false)]
    [InlineData(5f, false)]
    public void A_speed_of_at_most_point_four_passes_the_first_gate_of_rest(float speed, bool slow) =>
        Assert.Equal(slow, PhysicalDiceControl.SlowEnough(speed));

    [Fact]
    public void Every_start_orientation_is_a_quarter_turn_one_and_each_face_starts_up_as_often()
    {
        // Up is negative z here. For each turn, Single demands exactly one box normal pointing
        // that way, so a turn that left the die tilted would throw.
        var ups = DiceViewController.QuarterTurns
            .Select(t => DiceViewController.EulerRotation(new Vector3(90 * t.A, 90 * t.B, 90 * t.C)))
            .Select(rotation => Mesh.BoxNormals.Single(n => Vector3.Dot(Vector3.Transform(n, rotation), -Vector3.UnitZ) > 0.99f))
            .GroupBy(n => n)
            .ToDictionary(g => g.Key, g => g.Count());

        // Six faces, each up in four spins about the vertical, make the 24 turns.
        Assert.Equal(24, DiceViewController.QuarterTurns.Count);
        Assert.Equal(6, ups.Count);
        Assert.All(ups.Values, count => Assert.Equal(4, count));
    }

    [Fact]
    public void A_random_start_orientation_is_a_quarter_turn_one_turned_by_the_offset()
    {
        var dice = Open(5);
        // The offset belongs to this opened roller, so it is read from the instance and not
        // assumed.
        var offset = DiceViewController.EulerRotation(dice._orientationOffset);
        for (var i = 0; i < 20; i++)
        {
            // Concatenate applies the quarter turn first and the offset second. The absolute value
            // is needed because a quaternion and its negative are the same rotation; a dot above
            // 0.9999 means they agree to within about 1.6 degrees.
            var rotation = dice.RandomThrowableRotation();
            Assert.Contains(DiceViewController.QuarterTurns, t =>
                MathF.Abs(Quaternion.Dot(Quaternion.Concatenate(DiceViewController.EulerRotation(new Vector3(90 * t.A, 90 * t.B, 90 * t.C)), offset), rotation)) > 0.9999f);
            // To three decimals the rotation must differ from the identity, so no die starts
            // square to the table.
            Assert.NotEqual(1f, MathF.Abs(Quaternion.Dot(rotation, Quaternion.Identity)), 3);
        }

        Assert.NotEqual(Quaternion.Identity, offset);
    }

    [Fact]
    public void Opening_throws_three_dice_that_read_unknown_and_are_not_settled_until_they_rest()
    {
        var dice = Open(3);
        var reports = new Dictionary<PhysicalDiceControl, int>();
        // The handlers are attached before any step has run, so no settling can be missed.
        foreach (var die in dice.Dice)
        {
            die.OnSettle = () => reports[die] = reports.GetValueOrDefault(die) + 1;
        }

        Assert.Equal(3, dice.Dice.Count);
        for (var step = 0; !dice.AllResting; step++)
        {
            Assert.True(step < StepLimit, "the dice did not come to rest");
            // Dice settle at different times, so only those still unsettled must read unknown; the
            // strip stays hidden until the last one rests.
            Assert.All(dice.Dice.Where(d => !d.Settled), d => Assert.Equal(DiceSide.UNKNOWN, d.Side));
            Assert.False(dice.resultStrip!.SceneObject.ActiveSelf);
            dice.StepPhysics();
        }

        Assert.All(dice.Dice, d => Assert.NotEqual(DiceSide.UNKNOWN, d.Side));
        // Exactly one report per die; a die that never reported would have no entry and fail the
        // lookup.
        Assert.All(dice.Dice, d => Assert.Equal(1, reports[d]));
        Assert.True(dice.resultStrip!.SceneObject.ActiveSelf);
    }

    public static TheoryData<int, int> Throws => new()
    {
        { 1, 101 }, { 2, 102 }, { 3, 103 }, { 4, 104 }, { 5, 105 }, { 6, 106 },
        { 1, 201 }, { 6, 206 },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void Every_die_rests_flat_inside_the_box_and_reads_the_face_that_points_up(int count, int seed)
    {
        var dice = Open(seed);
        // Replaces the three dice thrown on opening, so the count checked below is that of this
        // roll.
        dice.Roll(count);
        StepUntilResting(dice);

        Assert.Equal(count, dice.Dice.Count);
        foreach (var die in dice.Dice)
        {
            // Works out the upper face independently of the die's own reading: each side's
            // direction is turned by the die's orientation and the one closest to negative z wins.
            var (side, up) = die._diceSides
                .Select(s => (s.Key, Up: Vector3.Dot(Vector3.Normalize(Vector3.Transform(s.Value, die.Orientation)), -Vector3.UnitZ)))
                .MaxBy(s => s.Up);
            // A lean of up to 15 degrees passes, which is a dot product of about 0.966.
            Assert.True(up >= MathF.Cos(15 * MathF.PI / 180), $"die {die.SceneObject.Name} leans {MathF.Acos(up) * 180 / MathF.PI:F1}°");
            Assert.Equal(side, die.Side);
            Assert.InRange(die.Position.X, dice._left.X, dice._right.X);
            Assert.InRange(die.Position.Y, dice._down.Y, dice._up.Y);
            // The ceiling has the smaller z, so it is the lower bound.
            Assert.InRange(die.Position.Z, dice._ceiling.Z, dice._floor.Z);
        }

        var strip = dice.resultStrip!;
        foreach (var (face, label) in strip.counts)
        {
            // Faces nobody rolled are checked too and must show a zero.
            Assert.Equal("\u00D7" + dice.Dice.Count(d => d.Side == face), label.Text);
        }
    }

    [Fact]
    public void Refreshing_with_four_replaces_the_opening_dice_with_four_at_the_corner_midpoints()
    {
        var dice = Open(8);
        // A copy, so the old dice can still be examined once the roller holds new ones.
        var opening = dice.Dice.ToList();
        Press(dice, "AddButton");
        _app.Host.Click(dice.SceneObject.Find("Frame/Bar/RefreshButton")!);
        _app.Host.Step();

        Assert.Equal(4, dice.Dice.Count);
        Assert.All(opening, d => Assert.False(d.SceneObject.Exists));
        Assert.Empty(dice.Dice.Intersect(opening));
        // Two frames after the throw (the click's and one more), each die has flown at most two
        // steps at its fastest from where it started; the corners are far further apart.
        var fastest = new Vector3(1.5f, 1.25f, 1).Length() * dice._rollMinMax.Y;
        for (var i = 0; i < 4; i++)
        {
            var moved = dice.Dice[i].Position - dice.PositionForIndex(i);
            // The lower bound shows that the die is already moving, the upper one that it started
            // at the position of its own index.
            Assert.InRange(moved.Length(), 0.01f, fastest * 2 * DiceTable.StepSeconds);
        }
    }

    [Fact]
    public void A_reroll_throws_the_dice_on_the_table_again_from_where_they_lie()
    {
        var dice = Open(9);
        StepUntilResting(dice);
        var before = dice.Dice.ToList();
        var positions = before.Select(d => d.Position).ToList();

        dice.Reroll();

        Assert.Equal(before, dice.Dice);
        // No step runs between the reroll and this check, so the positions must match exactly; a
        // reroll changes the motion, not the place.
        Assert.Equal(positions, dice.Dice.Select(d => d.Position));
        Assert.All(dice.Dice, d => Assert.False(d.Settled));
        Assert.All(dice.Dice, d => Assert.Equal(DiceSide.UNKNOWN, d.Side));
        // Positive z points to the floor, so each die is thrown downwards.
        Assert.All(dice.Dice, d => Assert.True(d.Velocity.Z > 0));
        StepUntilResting(dice);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void A_seeded_throw_ends_alike_whatever_the_frame_rate(int framesPerSecond)
    {
        var reference = Open(77);
        _app.Host.RunUntil(() => reference.AllResting, maxFrames: StepLimit);
        var expected = reference.Dice.Select(d => (d.Side, d.Position)).ToList();
        // The first roller is closed, and a frame run, before the second is presented, so the two
        // never share the screen.
        reference.ClosePressed();
        _app.Host.Step();

        _app.Host.Clock.TargetFrameRate = framesPerSecond;
        var again = Open(77);
        // At 120 frames a second the same table time takes twice as many frames, hence the doubled
        // limit.
        _app.Host.RunUntil(() => again.AllResting, maxFrames: StepLimit * 2);

        // Compared without tolerance, which holds only while the physics advances in steps whose
        // size does not depend on the frame rate.
        Assert.Equal(expected, again.Dice.Select(d => (d.Side, d.Position)));
    }

    [Fact]
    public void The_screen_asks_for_frames_while_a_die_moves_and_idles_once_all_rest()
    {
        var dice = Open(4);
        for (var frame = 0; !dice.AllResting; frame++)
        {
            Assert.True(frame < StepLimit, "the dice did not come to rest");
            // Checked before each step: a host with nothing pending could stop drawing while dice
            // are still in the air.
            Assert.True(_app.Host.HasPendingWork, $"no frame asked for in frame {frame} while dice move");
            _app.Host.Step();
        }

        // A few more frames let the work that follows the last settling run out before the screen
        // must be idle.
        _app.Host.RunFrames(3);
        Assert.False(_app.Host.HasPendingWork);
    }

    [Fact]
    public void Closing_dismisses_the_roller_and_disposes_its_world()
    {
        var dice = Open(6);
        // Held from before the close, so its disposal can be checked after the screen is gone.
        var world = dice.PhysicsWorld!;
        Press(dice, "CloseButton");

        Assert.Null(_app.Navigation.ModalViewController);
        Assert.False(dice.Exists);
        Assert.True(world.IsDisposed);
    }
}
