/*
 * Turns the arguments after a benchmark's name into a lookup that benchmarks read by name, with a
 * default for each option left out. Parse checks the pairs, while numbers are parsed when asked
 * for, so a malformed one throws in Int or Double.
 */
using System.Globalization;

namespace Tavik.Bench.Engine;

/// <summary>The <c>--name value</c> options after a benchmark's name.</summary>
internal sealed class BenchOptions
{
    private readonly Dictionary<string, string> _values;

    private BenchOptions(Dictionary<string, string> values) => _values = values;

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
            {
                throw new ArgumentException($"expected --name value pairs, got '{args[i]}'");
            }

            // Takes the name without its dashes and moves on past the value, so --frames 600 is
            // stored as frames = 600. A repeated name keeps its last value.
            values[args[i][2..]] = args[++i];
        }
        return new BenchOptions(values);
    }

    public int Int(string name, int defaultValue) =>
        _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : defaultValue;

    public string Text(string name, string defaultValue) => _values.GetValueOrDefault(name, defaultValue);

    public double Double(string name, double defaultValue) =>
        _values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : defaultValue;
}
