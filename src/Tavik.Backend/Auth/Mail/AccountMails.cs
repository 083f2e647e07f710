/*
 * Builds the plain-text mails that carry a one-time code for resetting a password or confirming an
 * address; sending them is left to the caller. Both kinds go through Message, which also puts the
 * code into a header.
 */
using MimeKit;

namespace Tavik.Backend.Auth.Mail;

/// <summary>The texts of the service's mails.</summary>
internal sealed class AccountMails(string from, Uri? resetPage)
{
    public MimeMessage PasswordReset(string to, string code, TimeSpan lifetime)
    {
        // With a page set, the code stands in the link and again as text below it, for a page that
        // asks for it.
        var page = resetPage is null
            ? "To choose a new password, enter this code on the backend's password-reset page:"
            : $"To choose a new password, open this page:\n\n    {new UriBuilder(resetPage) { Query = $"code={code}" }.Uri}\n\nIf the page asks for a code, it is:";
        return Message(to, "Reset your Tavik password", code,
            $"Someone asked to reset the password of the Tavik account of this address.\n\n" +
            $"{page}\n\n    {code}\n\n" +
            $"The code works once, for {Describe(lifetime)}. Resetting signs the account out everywhere.\n" +
            "If you did not ask for this, ignore this mail: the password stays as it is.\n");
    }

    public MimeMessage Verification(string to, string code, TimeSpan lifetime) =>
        Message(to, "Confirm your Tavik address", code,
            $"To confirm that this address belongs to your Tavik account, enter this code in the app:\n\n    {code}\n\n" +
            $"The code works once, for {Describe(lifetime)}.\n");

    private MimeMessage Message(string to, string subject, string code, string text)
    {
        var message = new MimeMessage();
        // Parse throws on text that is not a mailbox, so the configured sender must be one, with
        // or without a display name.
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Headers.Add(MailHeaders.Code, code);
        message.Body = new TextPart("plain") { Text = text };
        return message;
    }

    /// <summary>
    /// From one hour up the text counts in hours, never days: 2 days read as "48 hour(s)", 45
    /// minutes as "45 minute(s)".
    /// </summary>
    private static string Describe(TimeSpan lifetime) =>
        lifetime.TotalHours >= 1 ? $"{lifetime.TotalHours:0.#} hour(s)" : $"{lifetime.TotalMinutes:0} minute(s)";
}
