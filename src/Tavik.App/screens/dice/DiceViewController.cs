using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The dice roller: a modal screen on which one to six dice are thrown into a box and tumble until
/// they rest; then a strip reads the throw. The physics steps at a fixed rate from a seeded random
/// source, whatever the frame rate, and the screen asks for frames only while a die moves. The
/// table's world goes with the screen. Inside a season (the account's current one) each throw,
/// once it rests, is shared with the table unless the user switches sharing off, and the roll log
/// of the season's current episode shows beside the tray, live.
/// </summary>
public sealed class DiceViewController : UIViewController
{
    /// <summary>Shares each throw with the table; on at every opening inside a season.</summary>
    public Toggle? shareToggle;
    public RollLogView? rollLogView;
    /// <summary>The roll log's panel, shown inside a season only.</summary>
    public SceneObject? rollLogPanel;

    /// <summary>The most dice on the table; also the number of start positions.</summary>
    public const int MaximumDice = 6;

    public SceneObject? _diceContainer;
    public PhysicalDiceControl? _diceTemplate;

    /// <summary>The box's reference points in centimetres, in this order: left, up, right, down, ceiling, floor.</summary>
    public List<Vector3> _wallReferences = [];

    /// <summary>The throw speed range, in cm/s, passed to each die's throw.</summary>
    public Vector2 _rollMinMax = new(15, 45);

    /// <summary>Euler angles in degrees added to every random start orientation.</summary>
    public Vector3 _orientationOffset = new(18, 27, 9);

    public Label? DiceCount;

    /// <summary>Where the table is drawn.</summary>
    public MeshView? tableView;

    public DiceResultStrip? resultStrip;

    /// <summary>The seed of the table's random source; a fresh one for each opening when none is set.</summary>
    public int? seed;

    private List<PhysicalDiceControl> _instantiatedDice = [];
    private int _diceCount = 3;
    private DiceTable? _table;
    private Random? _random;
    private Mesh? _dieMesh;
    private readonly Dictionary<PhysicalDiceControl, MeshView.Item> _drawn = [];
    private Coroutine? _tumbling;
    private RollLog? _log;
    // The throw on the table has been shared (or was not to be): each throw is shared once, when it rests.
    private bool _throwShared = true;

    public Vector3 _left => _wallReferences[0];
    public Vector3 _up => _wallReferences[1];
    public Vector3 _right => _wallReferences[2];
    public Vector3 _down => _wallReferences[3];
    public Vector3 _ceiling => _wallReferences[4];
    public Vector3 _floor => _wallReferences[5];

    /// <summary>The dice on the table, in throw order.</summary>
    public IReadOnlyList<PhysicalDiceControl> Dice => _instantiatedDice;

    /// <summary>The chosen number of dice, 1 to 6.</summary>
    public int ChosenCount => _diceCount;

    /// <summary>The table's physics world while the screen has one.</summary>
    internal Jitter2.World? PhysicsWorld => _table?.World;

    /// <summary>True once every die on the table rests.</summary>
    public bool AllResting => _instantiatedDice.All(d => d.Settled);

    public static DiceViewController? Load(bool present) =>
        ScreenLibrary.LoadPushing<DiceViewController>(nameof(DiceViewController), present);

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        ShowCount();
    }

    /// <summary>The roll log shown and shared to: the current season's current episode's; none outside a season.</summary>
    public RollLog? Log => _log;

    /// <summary>True when the throws are shared with the table.</summary>
    public bool Sharing => _log is not null && shareToggle?.IsOn == true;

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        NavigationController?.navBar?.rightNavigationButton?.SetActive(true);
        FollowRollLog();
    }

    /// <summary>Follows the roll log of the account's current season's current episode, where there is one.</summary>
    private void FollowRollLog()
    {
        DropListeners();
        _log = TavikApplication.Instance?.CurrentAccount?.currentSeason?.CurrentEpisode is { UID.Length: > 0 } episode ? episode.Rolls : null;
        rollLogPanel?.SetActive(_log is not null);
        shareToggle?.SceneObject.Parent?.SetActive(_log is not null);
        if (_log is null)
        {
            return;
        }

        _log.OnThrowAdded += ThrowAdded;
        _log.Register();
        rollLogView?.Refresh(_log);
    }

    protected override void DropListeners()
    {
        if (_log is not null)
        {
            _log.OnThrowAdded -= ThrowAdded;
        }
    }

    private void ThrowAdded(DiceThrow thrown)
    {
        if (Exists && _log is not null)
        {
            rollLogView?.Refresh(_log);
        }
    }

    /// <summary>Every opening throws three dice, whatever the count shows.</summary>
    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        Roll(3);
    }

    public void AddPressed()
    {
        _diceCount = Math.Min(MaximumDice, _diceCount + 1);
        ShowCount();
    }

    public void RemovePressed()
    {
        _diceCount = Math.Max(1, _diceCount - 1);
        ShowCount();
    }

    public void RefreshPressed() => Roll(_diceCount);

    public void ClosePressed() => NavigationController?.DismissModal();

    /// <summary>Clears the table and throws <paramref name="number"/> new dice.</summary>
    public void Roll(int number)
    {
        ClearTable();
        var table = Table();
        if (_diceTemplate is null || _diceContainer is null)
        {
            return;
        }

        for (var index = 0; index < number; index++)
        {
            var die = SceneObject.Instantiate(_diceTemplate, _diceContainer);
            die.SceneObject.Name = "Die" + index.ToString(CultureInfo.InvariantCulture);
            die.SceneObject.SetActive(true);
            die.Place(table, _random!, PositionForIndex(index), RandomThrowableRotation());
            die.Roll(_rollMinMax.X, _rollMinMax.Y);
            _instantiatedDice.Add(die);
        }

        Thrown();
    }

    /// <summary>Throws the dice already on the table again from where they lie.</summary>
    public void Reroll()
    {
        foreach (var die in _instantiatedDice)
        {
            die.Roll(_rollMinMax.X, _rollMinMax.Y);
        }

        Thrown();
    }

    /// <summary>
    /// Where die <paramref name="index"/> starts: halfway between ceiling and floor, at the midpoints
    /// of the box's corners (0 to 3), then beside the left and right walls (4, 5); any other index at
    /// x = 0, y = 0.
    /// </summary>
    public Vector3 PositionForIndex(int index)
    {
        var z = (_ceiling.Z + _floor.Z) / 2;
        var (x, y) = index switch
        {
            0 => Midpoint(_up, _left),
            1 => Midpoint(_up, _right),
            2 => Midpoint(_down, _left),
            3 => Midpoint(_down, _right),
            4 => ((_down.X + _left.X) / 2, _left.Y),
            5 => ((_down.X + _right.X) / 2, _right.Y),
            _ => (0f, 0f),
        };
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// A start orientation with a face squarely towards each axis, each of the 24 such orientations
    /// equally likely, then the whole die turned by <see cref="_orientationOffset"/> about the table's
    /// axes. Both parts keep the faces fair: drawing the three quarter turns independently would
    /// land 64 draws on 24 orientations unevenly (the faces on the last-turned axis would start up a
    /// third less often), and adding the offset to each draw's Euler angles would tilt every start
    /// orientation differently; turned alike, every start is the same cube in the same pose, with
    /// only its faces' places drawn.
    /// </summary>
    public Quaternion RandomThrowableRotation()
    {
        Table();
        var (a, b, c) = QuarterTurns[_random!.Next(QuarterTurns.Count)];
        return Quaternion.Concatenate(EulerRotation(new Vector3(90 * a, 90 * b, 90 * c)), EulerRotation(_orientationOffset));
    }

    /// <summary>One step of the table's physics, as the frames take them; for running the roller without frames.</summary>
    public void StepPhysics()
    {
        Table().Step(_instantiatedDice);
        AfterSteps();
    }

    /// <summary>The rotation of Euler angles in degrees: about z, then x, then y.</summary>
    internal static Quaternion EulerRotation(Vector3 degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(radians.Y, radians.X, radians.Z);
    }

    /// <summary>The 24 distinct orientations quarter turns reach, each as one (a, b, c) that makes it.</summary>
    internal static readonly IReadOnlyList<(int A, int B, int C)> QuarterTurns = DistinctQuarterTurns();

    /// <summary>
    /// Steps the table by the frames' time while any die moves. Running as a routine keeps frames
    /// coming (the engine otherwise draws only on change); once all dice rest it ends and the screen idles.
    /// </summary>
    private IEnumerator Tumble()
    {
        while (_table is not null && !AllResting)
        {
            yield return null;
            if (_table is null)
            {
                break;
            }

            var steps = _table.StepsDue(Host.Clock.DeltaTime);
            for (var i = 0; i < steps; i++)
            {
                _table.Step(_instantiatedDice);
            }

            AfterSteps();
        }

        _tumbling = null;
    }

    protected override void OnDestroy()
    {
        ClearTable();
        _table?.Dispose();
        _table = null;
        base.OnDestroy();
    }

    private DiceTable Table()
    {
        if (_table is null)
        {
            _table = new DiceTable(_wallReferences);
            _random = new Random(seed ?? Random.Shared.Next());
            BuildView();
        }

        return _table;
    }

    private void BuildView()
    {
        if (tableView is null)
        {
            return;
        }

        tableView.Add(DiceLook.Tray(_left.X, _up.Y, _right.X, _down.Y, _floor.Z), backdrop: true);
        tableView.ShadowPlane = (_floor, -Vector3.UnitZ);
    }

    private void ClearTable()
    {
        foreach (var die in _instantiatedDice)
        {
            die.Remove();
            die.SceneObject.Destroy();
            if (_drawn.Remove(die, out var item))
            {
                tableView?.Remove(item);
            }
        }

        _instantiatedDice.Clear();
        resultStrip?.Hide();
    }

    private void Thrown()
    {
        _throwShared = false;
        _table?.ResetClock();
        resultStrip?.Hide();
        SyncView();
        if (_tumbling is not { IsDone: false } && IsActiveAndEnabled)
        {
            _tumbling = StartCoroutine(Tumble());
        }
    }

    private void AfterSteps()
    {
        SyncView();
        if (AllResting && _instantiatedDice.Count > 0)
        {
            resultStrip?.Show(_instantiatedDice.Select(d => d.Side));
            ShareThrow();
        }
    }

    /// <summary>Shares the throw that has come to rest with the table, once, when sharing is on.</summary>
    private void ShareThrow()
    {
        if (_throwShared)
        {
            return;
        }

        _throwShared = true;
        if (Sharing && TavikApplication.Instance?.CurrentAccount?.UID is { } thrower)
        {
            var log = Host.Log;
            _log!.Share([.. _instantiatedDice.Select(d => d.Side)], thrower, shared =>
            {
                if (!shared)
                {
                    log.LogWarning("A throw could not be shared with the table.");
                }
            });
        }
    }

    /// <summary>Puts each die's drawing where its body is.</summary>
    private void SyncView()
    {
        if (tableView is null)
        {
            return;
        }

        foreach (var die in _instantiatedDice)
        {
            if (!_drawn.TryGetValue(die, out var item))
            {
                _dieMesh ??= DiceLook.Die(die.edge, Host.Log);
                _drawn[die] = item = tableView.Add(_dieMesh);
            }

            item.Position = die.Position;
            item.Orientation = die.Orientation;
        }
    }

    private void ShowCount()
    {
        if (DiceCount is not null)
        {
            DiceCount.Text = _diceCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static (float, float) Midpoint(Vector3 a, Vector3 b) => ((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    private static List<(int, int, int)> DistinctQuarterTurns()
    {
        var found = new List<(int, int, int)>();
        var seen = new List<Quaternion>();
        for (var a = 0; a < 4; a++)
        {
            for (var b = 0; b < 4; b++)
            {
                for (var c = 0; c < 4; c++)
                {
                    var rotation = EulerRotation(new Vector3(90 * a, 90 * b, 90 * c));
                    // q and −q are one rotation.
                    if (!seen.Any(s => MathF.Abs(Quaternion.Dot(s, rotation)) > 0.999f))
                    {
                        seen.Add(rotation);
                        found.Add((a, b, c));
                    }
                }
            }
        }

        return found;
    }
}
