using MimeKit;

namespace Tavik.Backend.Auth.Mail;

/// <summary>Sends the service's mails.</summary>
public interface IMailSender
{
    /// <summary>Sends one message; faults when it could not be handed on.</summary>
    Task SendAsync(MimeMessage message, CancellationToken cancellationToken = default);
}
