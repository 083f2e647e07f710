using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>The rules for what users type at sign-up and sign-in.</summary>
public sealed class InputValidator
{
    public const string UsernameLengthMessage = "YOUR USERNAME MUST BE BETWEEN 4 TO 16 CHARACTERS";
    public const string UsernameSpacesMessage = "YOUR USERNAME CANNOT CONTAIN SPACES";
    public const string UsernameSymbolsMessage = "YOUR USERNAME CANNOT CONTAIN . # $ [ ] / OR CONTROL CHARACTERS";

    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    private static readonly Regex Address = new(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase, MatchTimeout);

    private static readonly Regex Domain = new("(@)(.+)$", RegexOptions.None, MatchTimeout);

    private static InputValidator? instance;

    /// <summary>Set by the last e-mail check when the domain could not be converted.</summary>
    public bool invalidEmail;

    public static InputValidator Instance => instance ??= new InputValidator();

    /// <summary>Whether the address, its domain converted to its ASCII form, has the shape of an e-mail address.</summary>
    public bool IsValidEmail(string? strIn)
    {
        invalidEmail = false;
        if (string.IsNullOrEmpty(strIn))
        {
            return false;
        }

        try
        {
            strIn = Domain.Replace(strIn, DomainMapper);
            if (invalidEmail)
            {
                return false;
            }

            return Address.IsMatch(strIn);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>Six characters or more.</summary>
    public bool IsValidPassword(string? password) => password is { Length: > 5 };

    /// <summary>
    /// Whether a name as typed may be claimed, with the message for the first rule it breaks. The
    /// name becomes a database key as it is, so the characters that keys cannot hold are refused too.
    /// </summary>
    public (bool valid, string? message) IsValidUsername(string potentialUsername)
    {
        if (potentialUsername.Length is <= 4 or >= 16)
        {
            return (false, UsernameLengthMessage);
        }

        if (potentialUsername.Contains(' ', StringComparison.Ordinal))
        {
            return (false, UsernameSpacesMessage);
        }

        if (potentialUsername.Any(c => c is '.' or '#' or '$' or '[' or ']' or '/' || c < ' ' || c == '\x7f'))
        {
            return (false, UsernameSymbolsMessage);
        }

        return (true, null);
    }

    private string DomainMapper(Match match)
    {
        try
        {
            return match.Groups[1].Value + new IdnMapping().GetAscii(match.Groups[2].Value);
        }
        catch (ArgumentException)
        {
            invalidEmail = true;
            return match.Value;
        }
    }
}
