using Microsoft.Extensions.Logging;
using MimeKit;

namespace Tavik.Backend.Auth.Mail;

/// <summary>
/// "Sends" each mail by writing it as an .eml file into an outbox folder, for a backend without a
/// mail server: the file opens in any mail program. Each file is private to the user's account,
/// as it holds a code.
/// </summary>
public sealed class OutboxMailSender(string folder, TimeProvider time, ILogger logger) : IMailSender
{
    /// <summary>The folder the mails are written into.</summary>
    public string Folder { get; } = folder;

    /// <inheritdoc/>
    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(message);
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, $"{time.GetUtcNow():yyyyMMdd'T'HHmmssfff}-{Guid.NewGuid():N}.eml");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.Asynchronous };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        await using (var stream = new FileStream(path, options))
        {
            await message.WriteToAsync(stream, cancellationToken).ConfigureAwait(false);
        }
        logger.LogInformation("Mail \"{Subject}\" to {Recipients} written to {Path}.", message.Subject, message.To.ToString(), path);
    }
}
