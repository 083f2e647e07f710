using System.Diagnostics;
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Tests.Support;

var views = args.Length > 0 ? int.Parse(args[0]) : 200;
var empties = args.Length > 1 ? int.Parse(args[1]) : 50;
Cv2.SetNumThreads(1);
Console.WriteLine($"opt {Cv2.UseOptimized()}");
var folder = Path.Combine(AppContext.BaseDirectory, "Cards");
var cards = Enumerable.Range(0, 22).Select(n => new CardReference($"StoryCard_{n}", Path.Combine(folder, $"StoryCard_{n}.png")))
    .Concat(new[] { "Stones", "Gales", "Flames", "Brooks" }.Select(s => new CardReference($"ChallengeCard_{s}", Path.Combine(folder, $"ChallengeCard_{s}.png"))))
    .Append(new CardReference("CardBack", Path.Combine(folder, "CardBack.png"), Reported: false)).ToList();
var sw = Stopwatch.StartNew();
string E(string n, string d) => Environment.GetEnvironmentVariable(n) ?? d;
var settings = new RecogniserSettings { Candidates = int.Parse(E("CANDS", "3")), FastThreshold = int.Parse(E("FAST", "20")), MinInliers = int.Parse(E("MININL", "15")), FrameFeatures = int.Parse(E("FEAT", "2000")), FrameLevels = int.Parse(E("FLEV", "3")), ReferenceFeatures = int.Parse(E("REFFEAT", "300")) };
using var recogniser = CardRecogniser.Learn(cards, settings);
Console.WriteLine($"learn {sw.ElapsedMilliseconds} ms");
using var synth = new SyntheticViews(cards.Select(c => c.ImagePath), 7);
var times = new List<double>();
int right = 0, wrong = 0, none = 0;
for (var i = 0; i < views; i++)
{
    var card = i % cards.Count;
    using var frame = synth.View(card, out var truth);
    using var gray = new Mat();
    Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
    sw.Restart();
    var match = recogniser.Search(gray);
    if (i >= 20) times.Add(sw.Elapsed.TotalMilliseconds);
    if (match is null) { recogniser.DebugTruth = card; recogniser.Search(gray); recogniser.DebugTruth = -1; if (Environment.GetEnvironmentVariable("SAVE") == "1") Cv2.ImWrite($"/tmp/miss_{i}.jpg", frame); none++; var h = Math.Abs(Cv2.ContourArea(truth.Corners)); Console.WriteLine($"miss card {card} area {h:F0}"); }
    else if (match.Card == card) right++;
    else if (card == 26 && !cards[match.Card].Reported) right++;
    else { wrong++; Console.WriteLine($"wrong {card} -> {match.Card} ({match.Inliers})"); }
}
var fp = 0;
var etimes = new List<double>();
for (var i = 0; i < empties; i++)
{
    using var frame = synth.Empty();
    using var gray = new Mat();
    Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
    sw.Restart();
    var m = recogniser.Search(gray);
    etimes.Add(sw.Elapsed.TotalMilliseconds);
    if (m is not null) { fp++; Console.WriteLine($"fp {m.Card} {m.Inliers}"); }
}
times.Sort(); etimes.Sort();
Console.WriteLine($"visits {HammingIndex.Visited} searches {CardRecogniser.NSearch}");
Console.WriteLine($"orb {CardRecogniser.TOrb / CardRecogniser.NSearch:F2} query {CardRecogniser.TQuery / CardRecogniser.NSearch:F2} verify {CardRecogniser.TVerify / CardRecogniser.NSearch:F2}");
Console.WriteLine($"right {right} wrong {wrong} none {none}; fp {fp}/{empties}; search p50 {times[times.Count/2]:F1} p90 {times[times.Count*9/10]:F1} empty p50 {etimes[etimes.Count/2]:F1}");
