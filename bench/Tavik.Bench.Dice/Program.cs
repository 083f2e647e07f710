/*
 * Drives the dice screen on a headless host to check the spread of its faces and to time its work.
 * Both modes get a host and roller from Roller, throw, and step until all dice rest, inside the
 * scope of host.Enter. Fairness and the first half of Cost step the physics directly, while the
 * second half of Cost runs whole frames with a bitmap renderer. Table time is counted at 60
 * physics steps to the second.
 */
using System.Diagnostics;
using System.Globalization;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;

// The dice roller run headless through its own screen: `fairness` throws one die many times and
// counts the faces, `cost` times the physics steps and the frames with six dice moving.
var mode = args.FirstOrDefault();
// Zero stands for no count given, so a count of zero or less also falls back to the default of the
// mode.
var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
return mode switch
{
    "fairness" => Fairness(count > 0 ? count : 60_000),
    "cost" => Cost(count > 0 ? count : 200),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("Usage: Tavik.Bench.Dice fairness [THROWS] | cost [THROWS]");
    return 2;
}

// The roller as the app makes it, on a headless host that draws into a bitmap only when asked.
static (HeadlessHost Host, DiceViewController Roller) Roller(int seed, BitmapRenderer? renderer = null)
{
    var host = HeadlessHost.Create();
    if (renderer is not null)
    {
        host.Renderer = renderer;
    }

    using (host.Enter())
    {
        var template = DiceTemplate.Build(host, nameof(DiceViewController));
        // The seed is set on the template before it is instantiated, so the roller has it from its
        // start and the same seed can repeat a run.
        template.seed = seed;
        var roller = SceneObject.Instantiate(template);
        roller.SceneObject.SetActive(true);
        return (host, roller);
    }
}

static int StepUntilResting(DiceViewController roller)
{
    var steps = 0;
    while (!roller.AllResting)
    {
        // 60 steps a second for 60 seconds allow 3,600 steps; the next one throws, so a die that
        // never settles cannot hang the run.
        if (++steps > 60 * 60)
        {
            throw new InvalidOperationException("a throw did not come to rest within a minute of table time");
        }

        roller.StepPhysics();
    }

    return steps;
}

static int Fairness(int throws)
{
    var (host, roller) = Roller(seed: 20_261_224);
    var faces = new Dictionary<DiceSide, int>();
    var fellBack = 0;
    var steps = new List<int>(throws);
    var clock = Stopwatch.StartNew();
    using (host.Enter())
    {
        for (var i = 0; i < throws; i++)
        {
            roller.Roll(1);
            steps.Add(StepUntilResting(roller));
            // The die is read before host.Step below, which lets it go.
            var die = roller.Dice[0];
            faces[die.Side] = faces.GetValueOrDefault(die.Side) + 1;
            fellBack += die.FallBacks > 0 ? 1 : 0;
            // One frame lets the thrown die's object go.
            host.Step();
        }
    }

    var expected = throws / 6.0;
    // Sums the squared deviation over the expected count for each face. With 60,000 throws 10,000
    // are expected, so a face seen 10,100 times adds 100² / 10,000 = 1. A face that never came up
    // counts as zero, and UNKNOWN is left out because it is no face of the die.
    var chiSquared = Enum.GetValues<DiceSide>().Where(s => s != DiceSide.UNKNOWN).Sum(s => Math.Pow(faces.GetValueOrDefault(s) - expected, 2) / expected);
    Console.WriteLine($"fairness: {throws} throws of one die in {clock.Elapsed.TotalSeconds:F1} s");
    foreach (var side in Enum.GetValues<DiceSide>())
    {
        Console.WriteLine($"  {side,-8} {faces.GetValueOrDefault(side),7}  {100.0 * faces.GetValueOrDefault(side) / throws:F2} %");
    }

    Console.WriteLine($"  chi-squared {chiSquared:F2} (5 degrees of freedom; 11.07 at the 5 % level)");
    Console.WriteLine($"  fall-back: {fellBack} throws ({100.0 * fellBack / throws:F2} %) had a die nudged off an edge or lifted out of a jam");
    Console.WriteLine($"  throw to rest: {Percentiles(steps.Select(s => s / 60.0))} s of table time");
    host.Dispose();
    return 0;
}

static int Cost(int throws)
{
    foreach (var dice in new[] { 1, 3, 6 })
    {
        var (host, roller) = Roller(seed: dice);
        var rest = new List<double>();
        var stepTimes = new List<double>();
        using (host.Enter())
        {
            for (var i = 0; i < throws; i++)
            {
                roller.Roll(dice);
                var steps = 0;
                // Steps here rather than through StepUntilResting, so that each physics step can
                // be timed by itself.
                while (!roller.AllResting)
                {
                    var start = Stopwatch.GetTimestamp();
                    roller.StepPhysics();
                    stepTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    steps++;
                }

                rest.Add(steps / 60.0);
                host.Step();
            }
        }

        Console.WriteLine($"{dice} dice: physics step {Percentiles(stepTimes)} ms; throw to all resting {Percentiles(rest)} s of table time");
        host.Dispose();
    }

    using var renderer = new BitmapRenderer(density: 1);
    // The renderer is attached for this part alone, so the physics times above hold no drawing. It
    // is declared before the host and outlives it.
    var (drawn, screen) = Roller(seed: 6, renderer);
    var frames = new List<double>();
    using (drawn.Enter())
    {
        // Frames cost more than bare steps, so a tenth of the throws is run, but at least one: 200
        // gives 20, and 5 gives 1.
        for (var i = 0; i < Math.Max(1, throws / 10); i++)
        {
            screen.Roll(6);
            while (!screen.AllResting)
            {
                var start = Stopwatch.GetTimestamp();
                // The dice move as part of the frame here, so stepping the host is what brings
                // them to rest and ends the loop.
                drawn.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }

    Console.WriteLine($"frame of the dice screen with 6 dice moving, headless, 1280 x 800: {Percentiles(frames)} ms ({frames.Count} frames)");
    drawn.Dispose();
    return 0;
}

// Needs at least one value. The index is the fraction of the count, rounded down and kept within
// the list: of 200 values, p50 is index 100 and p99 index 198.
static string Percentiles(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    return $"p50 {At(0.5):F3}, p90 {At(0.9):F3}, p99 {At(0.99):F3}, max {sorted[^1]:F3}";
}
