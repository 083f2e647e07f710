using System.Security.Cryptography;

namespace Tavik.Backend.Functions.Game;

/// <summary>Redeemable codes: eight lower-case hexadecimal digits, which a beacon carries as two 16-bit numbers.</summary>
internal static class RedeemableCodes
{
    public const int Length = 8;

    /// <summary>A code from the system's secure random source.</summary>
    public static string Next() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));

    /// <summary>True for text of the codes' form, which is also a valid key.</summary>
    public static bool IsCode(string? text) => text is { Length: Length } && text.All(char.IsAsciiHexDigitLower);
}
