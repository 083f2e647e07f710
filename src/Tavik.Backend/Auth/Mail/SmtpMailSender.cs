/*
 * Sends one message per call over a connection of its own: connect, authenticate when an account
 * is set, send, quit.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Tavik.Backend.Auth.Mail;

/// <summary>Sends each mail through a mail server, over TLS where the server offers it.</summary>
public sealed class SmtpMailSender(SmtpOptions server, ILogger logger) : IMailSender
{
    /// <inheritdoc/>
    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(message);
        using var client = new SmtpClient();
        // Port 465 expects TLS from the first byte; on other ports the session starts in plain
        // text and is upgraded when the server offers STARTTLS.
        var security = server.Port == 465 ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTlsWhenAvailable;
        await client.ConnectAsync(server.Host, server.Port, security, cancellationToken).ConfigureAwait(false);
        if (server.UserName is not null)
        {
            await client.AuthenticateAsync(server.UserName, server.Password ?? "", cancellationToken).ConfigureAwait(false);
        }
        await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
        await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false);
        // Reached only when each step above has succeeded; a failure leaves no log line and goes
        // to the caller as an exception.
        logger.LogInformation("Mail \"{Subject}\" to {Recipients} sent through {Server}.", message.Subject, message.To.ToString(), server.Host);
    }
}
