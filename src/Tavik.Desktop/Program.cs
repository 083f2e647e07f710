namespace Tavik.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("tavik: the window arrives with the interface toolkit.");
        return args.Length == 0 ? 0 : 2;
    }
}
