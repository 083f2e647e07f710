using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>
/// The box the dice are thrown into: a physics world with six fixed walls, one through each of the
/// roller's reference points, stepped at a fixed rate. Lengths are centimetres, times seconds. The
/// world's own gravity plays no part: each die pushes itself towards the floor.
/// </summary>
public sealed class DiceTable : IDisposable
{
    /// <summary>One physics step, whatever the frame rate.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>How thick the walls are: far more than a die moves in one step, so none passes through.</summary>
    private const float WallThickness = 6f;

    /// <summary>Sub-steps per step: a die squeezed between a resting die and a wall stays out of both.</summary>
    private const int Substeps = 4;

    private float _pending;

    /// <param name="references">The box's reference points: left, up, right, down, ceiling, floor.</param>
    public DiceTable(IReadOnlyList<Vector3> references)
    {
        if (references.Count != 6)
        {
            throw new ArgumentException("A box has six reference points: left, up, right, down, ceiling, floor.", nameof(references));
        }

        var (left, up, right, down, ceiling, floor) = (references[0], references[1], references[2], references[3], references[4], references[5]);
        ThrowHeight = (ceiling.Z + floor.Z) / 2;
        World = new World { AllowDeactivation = false, SubstepCount = Substeps };
        var centre = new Vector3((left.X + right.X) / 2, (up.Y + down.Y) / 2, (ceiling.Z + floor.Z) / 2);
        // Each wall reaches past the others, so the box has no gaps at its edges.
        var span = new Vector3(right.X - left.X, up.Y - down.Y, floor.Z - ceiling.Z) + new Vector3(2 * WallThickness);
        Wall(new Vector3(left.X - WallThickness / 2, centre.Y, centre.Z), new Vector3(WallThickness, span.Y, span.Z));
        Wall(new Vector3(right.X + WallThickness / 2, centre.Y, centre.Z), new Vector3(WallThickness, span.Y, span.Z));
        Wall(new Vector3(centre.X, up.Y + WallThickness / 2, centre.Z), new Vector3(span.X, WallThickness, span.Z));
        Wall(new Vector3(centre.X, down.Y - WallThickness / 2, centre.Z), new Vector3(span.X, WallThickness, span.Z));
        Wall(new Vector3(centre.X, centre.Y, ceiling.Z - WallThickness / 2), new Vector3(span.X, span.Y, WallThickness));
        Wall(new Vector3(centre.X, centre.Y, floor.Z + WallThickness / 2), new Vector3(span.X, span.Y, WallThickness));
    }

    public World World { get; }

    /// <summary>The depth dice are thrown from: halfway between ceiling and floor.</summary>
    public float ThrowHeight { get; }

    /// <summary>Steps taken since the table was made.</summary>
    public long Steps { get; private set; }

    /// <summary>One fixed step: each die's movement check (its push towards the floor, its rest), then the world.</summary>
    public void Step(IReadOnlyList<PhysicalDiceControl> dice)
    {
        foreach (var die in dice)
        {
            die.MovementCheck();
        }

        World.Step(StepSeconds, multiThread: false);
        Steps++;
    }

    /// <summary>The whole steps that <paramref name="seconds"/> more of frame time is worth; the rest waits for the next frame.</summary>
    public int StepsDue(float seconds)
    {
        _pending += seconds;
        // A frame a hair short of a step (1/60 s in clock ticks) still counts as one.
        var due = (int)(_pending / StepSeconds + 0.01f);
        _pending -= due * StepSeconds;
        return due;
    }

    /// <summary>Forgets frame time not yet stepped: a new throw starts on a step of its own.</summary>
    public void ResetClock() => _pending = 0;

    public void Dispose() => World.Dispose();

    private void Wall(Vector3 position, Vector3 size)
    {
        var wall = World.CreateRigidBody();
        wall.AddShape(new BoxShape(size.X, size.Y, size.Z));
        wall.Position = JVector.UnsafeFrom(position);
        wall.MotionType = MotionType.Static;
        wall.Friction = 0.5f;
        wall.Restitution = 0.3f;
    }
}
