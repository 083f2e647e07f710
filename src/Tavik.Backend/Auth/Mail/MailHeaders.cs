namespace Tavik.Backend.Auth.Mail;

/// <summary>Headers the service adds to its mails.</summary>
public static class MailHeaders
{
    /// <summary>Carries a mail's one-time code, so tools can take it without reading the text.</summary>
    public const string Code = "X-Tavik-Code";
}
