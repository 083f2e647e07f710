/*
 * Gets a password for a command without showing it on screen. ReadAsync chooses between key-by-key
 * reading at a real terminal and one plain line from any other reader, and refuses an empty result
 * in both cases.
 */
using System.Text;

namespace Tavik.Server;

/// <summary>Reads a password from standard input: the first line when it is piped, typed without echo at a terminal.</summary>
internal static class PasswordInput
{
    /// <exception cref="OperatorException">Nothing was given.</exception>
    public static async Task<string> ReadAsync(TextReader input, TextWriter prompt, CancellationToken cancellationToken)
    {
        string? password;
        // Both conditions are needed: a reader other than the console's must be read itself, and
        // Console.ReadKey throws when input is redirected.
        if (ReferenceEquals(input, Console.In) && !Console.IsInputRedirected)
        {
            await prompt.WriteAsync("Password: ").ConfigureAwait(false);
            password = ReadHidden();
            // The Enter key was intercepted too, so the line break has to be written here.
            await prompt.WriteLineAsync().ConfigureAwait(false);
        }
        else
        {
            password = await input.ReadLineAsync(cancellationToken).ConfigureAwait(false);
        }
        // Covers null, from input that ended at once, as well as an empty line.
        return string.IsNullOrEmpty(password) ? throw new OperatorException("No password was given on standard input.") : password;
    }

    private static string ReadHidden()
    {
        var typed = new StringBuilder();
        while (Console.ReadKey(intercept: true) is var key && key.Key != ConsoleKey.Enter)
        {
            if (key.Key == ConsoleKey.Backspace)
            {
                // Stops at zero, as a negative length would throw when Backspace is pressed on an
                // empty entry.
                typed.Length = Math.Max(0, typed.Length - 1);
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
        return typed.ToString();
    }
}
