namespace Tavik.Bench.Database;

internal static class Program
{
    private static int Main() => 0;
}
