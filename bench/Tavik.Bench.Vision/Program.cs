using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Tavik.Bench.Vision;

// The card recogniser on synthetic 1280 × 720 views of the card art, on one core: `accuracy`
// searches VIEWS card views and EMPTY card-free frames, `track` follows cards drifting over a
// table, `pipeline` runs the whole scanner (capture, hand-over, recognition) on a camera of FPS
// frames a second (0: as fast as frames can be read).
var mode = args.FirstOrDefault();
int Count(int at, int otherwise) => args.Length > at ? int.Parse(args[at], CultureInfo.InvariantCulture) : otherwise;

// One core for everything, OpenCV's own threads included.
Cv2.SetNumThreads(1);
if (OperatingSystem.IsLinux())
{
    Process.GetCurrentProcess().ProcessorAffinity = 1;
}

return mode switch
{
    "accuracy" => AccuracyBench.Run(Count(1, 2000), Count(2, 500)),
    "track" => TrackBench.Run(Count(1, 26)),
    "pipeline" => PipelineBench.Run(Count(1, 20), Count(2, 30)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("Usage: Tavik.Bench.Vision accuracy [VIEWS [EMPTY]] | track [CARDS] | pipeline [SECONDS [FPS]]");
    return 2;
}
