/*
 * Pins down what the input validator accepts and refuses, as tables of inputs with their expected
 * answers. A user name is answered with a pair of validity and message, so its rows also fix which
 * message wins when several rules are broken; passwords and addresses are answered with a bool
 * alone. The tests share the validator's one instance, which keeps a flag from its address check,
 * so the flag is read right after the call it belongs to.
 */
namespace Tavik.App.Tests.backend.auth;

public sealed class InputValidatorTests
{
    private static readonly InputValidator Validator = InputValidator.Instance;

    /// <summary>
    /// Names of 5 to 15 characters pass, while 4 and 16 are refused. Length is judged before
    /// spaces: "a b" has 3 characters and gets the length message, "ab cdefghi" has 10 and gets the
    /// one for spaces. A tab counts as a symbol, not as a space.
    /// </summary>
    [Theory]
    [InlineData("abcd", false, InputValidator.UsernameLengthMessage)]
    [InlineData("abcde", true, null)]
    [InlineData("abcdefghijklmno", true, null)]
    [InlineData("abcdefghijklmnop", false, InputValidator.UsernameLengthMessage)]
    [InlineData("", false, InputValidator.UsernameLengthMessage)]
    [InlineData("ab cdefghi", false, InputValidator.UsernameSpacesMessage)]
    [InlineData("a b", false, InputValidator.UsernameLengthMessage)]
    [InlineData("RowanAsh", true, null)]
    [InlineData("rowan.ash", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("rowan/ash", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("rowan#1", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("rowan$1", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("[rowan]", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("rowan\tash", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("rowan\u007fash", false, InputValidator.UsernameSymbolsMessage)]
    [InlineData("rowan_ash-1", true, null)]
    [InlineData("röwänåsh", true, null)]
    public void User_names(string name, bool valid, string? message) =>
        Assert.Equal((valid, message), Validator.IsValidUsername(name));

    [Theory]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Passwords(string? password, bool valid) => Assert.Equal(valid, Validator.IsValidPassword(password));

    /// <summary>
    /// A space is accepted inside a quoted local part, a bracketed address needs all four numbers,
    /// and a last label of one letter is too short.
    /// </summary>
    [Theory]
    [InlineData("rowan@example.org", true)]
    [InlineData("Rowan.Ash+table@Example.ORG", true)]
    [InlineData("rowan..ash@example.org", false)]
    [InlineData("rowan.@example.org", false)]
    [InlineData(".rowan@example.org", false)]
    [InlineData("\"rowan ash\"@example.org", true)]
    [InlineData("rowan@[192.168.0.1]", true)]
    [InlineData("rowan@[192.168.0]", false)]
    [InlineData("rowan@bücher.example", true)]
    [InlineData("rowan@пример.рф", true)]
    [InlineData("rowan@example", false)]
    [InlineData("rowan@example.o", false)]
    [InlineData("rowan", false)]
    [InlineData("@example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_addresses(string? address, bool valid) => Assert.Equal(valid, Validator.IsValidEmail(address));

    [Fact]
    public void A_domain_that_cannot_be_converted_marks_the_address_invalid()
    {
        Assert.False(Validator.IsValidEmail("rowan@exa\u0000mple.org"));
        Assert.True(Validator.invalidEmail);
        // A good address must clear the flag that the bad one set, or one failure would mark later
        // addresses too.
        Assert.True(Validator.IsValidEmail("rowan@example.org"));
        Assert.False(Validator.invalidEmail);
    }
}
