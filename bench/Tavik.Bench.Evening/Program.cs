using System.Globalization;
using Tavik.Bench.Evening;

// The evening of play as a benchmark: `walkthrough` times the acceptance run on both backends,
// on the devices' virtual clocks and the wall clock, with the process's memory after it; `frames`
// times the frames of the busiest screens headless at 1280 × 800.
var mode = args.FirstOrDefault();
var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
return mode switch
{
    "walkthrough" => Walkthrough.Run(count > 0 ? count : 3),
    "frames" => Frames.Run(count > 0 ? count : 300),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("Usage: Tavik.Bench.Evening walkthrough [RUNS] | frames [FRAMES]");
    return 2;
}
