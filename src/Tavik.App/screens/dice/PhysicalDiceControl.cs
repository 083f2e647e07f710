using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tavik.Engine.Scene;

/// <summary>
/// One die on the roller's table: a rigid box that is thrown, pushed towards the floor while it
/// moves, and frozen once it rests flat, when the face that points up is read. A die counts as
/// resting only when its speed and spin stay low for several steps and one face lies within
/// <see cref="FlatDegrees"/> of up; a die that stays still on an edge, or leaning on a wall or
/// another die, is nudged over after a while, and one still moving four seconds after its throw
/// is lifted out of whatever jams it (<see cref="FallBacks"/> counts both).
/// </summary>
public sealed class PhysicalDiceControl : Component
{
    /// <summary>Which direction counts as up when the face is read.</summary>
    public enum ScreenAxis
    {
        /// <summary>Towards the viewer, along negative z.</summary>
        NegativeZ = 0,

        /// <summary>World up, along positive y.</summary>
        PositiveY = 1,
    }

    /// <summary>Speed in cm/s at or below which a die may be at rest: the first gate of settling.</summary>
    internal const float RestSpeed = 0.4f;

    /// <summary>Spin in rad/s at or below which a die may be at rest.</summary>
    internal const float RestSpin = 0.5f;

    /// <summary>Steps in a row a die must stay slow before it is read: one slow step at the top of a bounce is no rest.</summary>
    internal const int StillSteps = 8;

    /// <summary>How far, in degrees, the top face may lean from up and still be read.</summary>
    internal const float FlatDegrees = 15f;

    /// <summary>Steps a die may lie still but not flat before it is nudged over.</summary>
    internal const int StepsBeforeNudge = 30;

    /// <summary>Steps a throw may take before a die still moving is lifted out of whatever jams it (four seconds).</summary>
    internal const int StepsBeforeLift = 240;

    private static readonly float FlatCosine = MathF.Cos(FlatDegrees * MathF.PI / 180f);

    internal RigidBody? _rigidbody;

    /// <summary>The force pushed on the die every step while it moves.</summary>
    public Vector3 _gravity = new(0, 0, 150);

    public ScreenAxis _screenAxis = ScreenAxis.NegativeZ;

    /// <summary>Each face's marker: the centre of that face in the die's own frame, in centimetres.</summary>
    public Dictionary<DiceSide, Vector3> _diceSides = [];

    /// <summary>Invoked once per throw, when the die has come to rest.</summary>
    public Action? OnSettle;

    // The die's body, from the template: an edge in centimetres, a mass, how it grips and bounces,
    // and the share of its speed and spin lost each step (its drag).
    public float edge = 2f;
    public float mass = 0.15f;
    public float friction = 0.5f;
    public float bounciness = 0.3f;
    public float linearDrag = 0.002f;
    public float angularDrag = 0.01f;

    private bool _callbackInvokedForRoll;
    private DiceSide _diceSide;
    private Random? _random;
    private int _slowSteps;
    private int _leaningSteps;
    private int _movingSteps;
    private DiceTable? _table;

    /// <summary>True from the moment the die came to rest (its body frozen) until the next throw.</summary>
    public bool Settled => _rigidbody is { MotionType: MotionType.Kinematic };

    /// <summary>The face up after the last throw; <see cref="DiceSide.UNKNOWN"/> while the die moves.</summary>
    public DiceSide Side => _diceSide;

    /// <summary>How often this throw the die had to be nudged off an edge or lifted out of a jam.</summary>
    public int FallBacks { get; private set; }

    /// <summary>Where the die's centre is, in centimetres.</summary>
    public Vector3 Position => _rigidbody is { } body ? body.Position.UnsafeAs<Vector3>() : Vector3.Zero;

    public Quaternion Orientation => _rigidbody is { } body ? body.Orientation.UnsafeAs<Quaternion>() : Quaternion.Identity;

    public Vector3 Velocity => _rigidbody is { } body ? body.Velocity.UnsafeAs<Vector3>() : Vector3.Zero;

    public Vector3 AngularVelocity => _rigidbody is { } body ? body.AngularVelocity.UnsafeAs<Vector3>() : Vector3.Zero;

    /// <summary>Puts the die's body on <paramref name="table"/> at a pose, drawing its throws from <paramref name="random"/>.</summary>
    public void Place(DiceTable table, Random random, Vector3 position, Quaternion orientation)
    {
        _random = random;
        _table = table;
        var body = table.World.CreateRigidBody();
        body.AddShape(new BoxShape(edge));
        body.SetMassInertia(mass);
        body.Friction = friction;
        body.Restitution = bounciness;
        body.Damping = (linearDrag, angularDrag);
        body.Position = JVector.UnsafeFrom(position);
        body.Orientation = JQuaternion.UnsafeFrom(orientation);
        body.Tag = this;
        _rigidbody = body;
        SwitchOffOwnGravity();
    }

    /// <summary>Takes the die's body off its table.</summary>
    public void Remove()
    {
        if (_rigidbody is { } body)
        {
            _rigidbody = null;
            if (!body.World.IsDisposed)
            {
                body.World.Remove(body);
            }
        }
    }

    protected override void OnEnable() => SwitchOffOwnGravity();

    protected override void OnDestroy() => Remove();

    /// <summary>
    /// The sideways range of a throw for a draw <paramref name="r"/> from 0 to 1: three draws in four
    /// (r above 0.25) throw towards negative x and y, the rest towards positive.
    /// </summary>
    internal static (float Low, float High) SidewaysRange(float r, float minimum, float maximum) =>
        r > 0.25f ? (-maximum, -minimum) : (minimum, maximum);

    /// <summary>The first gate of settling: a speed at or below <see cref="RestSpeed"/>.</summary>
    internal static bool SlowEnough(float speed) => speed <= RestSpeed;

    /// <summary>Throws the die from where it lies: a random throw velocity and a spin of a tenth of it.</summary>
    public void Roll(float minimum, float maximum)
    {
        if (_rigidbody is not { } body || _random is not { } random)
        {
            throw new InvalidOperationException("A die is thrown only once it is placed on a table.");
        }

        _diceSide = DiceSide.UNKNOWN;
        _callbackInvokedForRoll = false;
        _slowSteps = 0;
        _leaningSteps = 0;
        _movingSteps = 0;
        FallBacks = 0;
        body.MotionType = MotionType.Dynamic;
        SwitchOffOwnGravity();

        var (low, high) = SidewaysRange(random.NextSingle(), minimum, maximum);
        var vx = Between(random, low * 1.5f, high * 1.5f);
        var vy = Between(random, low * 1.25f, high * 1.25f);
        var vz = Between(random, minimum, maximum);
        var velocity = new Vector3(vx, vy, vz);
        body.Velocity = JVector.UnsafeFrom(velocity);
        body.AngularVelocity = JVector.UnsafeFrom(velocity / 10f);
    }

    /// <summary>
    /// Once per physics step, before the world steps: pushes a moving die towards the floor and
    /// freezes and reads it once it rests flat.
    /// </summary>
    internal void MovementCheck()
    {
        if (_rigidbody is not { } body || Settled)
        {
            return;
        }

        // The push is the die's weight: it stays on while the die is slowing, or a die balanced on
        // an edge would float there.
        var gravity = JVector.UnsafeFrom(_gravity);
        body.AddForce(gravity);
        if (++_movingSteps > StepsBeforeLift)
        {
            Lift(body);
            return;
        }

        if (!SlowEnough(body.Velocity.Length()) || body.AngularVelocity.Length() > RestSpin)
        {
            _slowSteps = 0;
            _leaningSteps = 0;
            return;
        }

        if (++_slowSteps < StillSteps)
        {
            return;
        }

        if (TopFaceLean() >= FlatCosine)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Kinematic;
            if (!_callbackInvokedForRoll)
            {
                CheckRoll();
                _callbackInvokedForRoll = true;
                OnSettle?.Invoke();
            }
        }
        else if (++_leaningSteps >= StepsBeforeNudge)
        {
            Nudge(body);
        }
    }

    /// <summary>Reads the face up: the marker nearest the viewer (or highest), by the screen axis.</summary>
    private void CheckRoll()
    {
        _diceSide = _diceSides
            .OrderBy(side => Height(side.Value))
            .ThenBy(side => side.Key)
            .Select(side => side.Key)
            .FirstOrDefault();
    }

    /// <summary>The marker's height value: smaller is more up.</summary>
    private float Height(Vector3 marker)
    {
        var world = Position + Vector3.Transform(marker, Orientation);
        return _screenAxis == ScreenAxis.NegativeZ ? world.Z : -world.Y;
    }

    private Vector3 Up => _screenAxis == ScreenAxis.NegativeZ ? -Vector3.UnitZ : Vector3.UnitY;

    /// <summary>The cosine of the angle between up and the face that points most nearly up.</summary>
    private float TopFaceLean()
    {
        var orientation = Orientation;
        var up = Up;
        var best = -1f;
        foreach (var marker in _diceSides.Values)
        {
            var normal = Vector3.Normalize(Vector3.Transform(marker, orientation));
            best = Math.Max(best, Vector3.Dot(normal, up));
        }

        return best;
    }

    /// <summary>Tips a die that lies still but not flat: a hop up with a spin about a level axis.</summary>
    private void Nudge(RigidBody body)
    {
        var random = _random!;
        FallBacks++;
        _slowSteps = 0;
        _leaningSteps = 0;
        var angle = random.NextSingle() * MathF.Tau;
        var level = _screenAxis == ScreenAxis.NegativeZ
            ? new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0)
            : new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        body.Velocity = JVector.UnsafeFrom(Up * 12f + level * 4f);
        body.AngularVelocity = JVector.UnsafeFrom(Vector3.Cross(Up, level) * 6f);
    }

    /// <summary>
    /// Lifts a die that keeps moving long after its throw (squeezed between a resting die and a
    /// wall, it can shake there for ever) back to the height it was thrown from, to fall again.
    /// </summary>
    private void Lift(RigidBody body)
    {
        _movingSteps = 0;
        var position = Position;
        body.Position = JVector.UnsafeFrom(_screenAxis == ScreenAxis.NegativeZ
            ? position with { Z = _table!.ThrowHeight }
            : position with { Y = _table!.ThrowHeight });
        Nudge(body);
    }

    private void SwitchOffOwnGravity()
    {
        if (_rigidbody is { } body)
        {
            body.AffectedByGravity = false;
        }
    }

    private static float Between(Random random, float low, float high) => low + random.NextSingle() * (high - low);
}
