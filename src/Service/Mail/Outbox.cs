using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Trays.Service.Storage;

namespace Trays.Service.Mail;

internal sealed record OutgoingMail(string To, string Subject, string Body);

/// <summary>Where the service's mail goes. Callers never log the body: it may carry a temporary password.</summary>
internal interface IOutbox
{
    /// <summary>A short description of where mail is delivered, fit for a log line.</summary>
    string Describe();
    Task SendAsync(OutgoingMail mail);
}

internal static class MailMessages
{
    public static MimeMessage Build(string from, OutgoingMail mail)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(mail.To));
        message.Subject = mail.Subject;
        message.Body = new TextPart("plain") { Text = mail.Body };
        return message;
    }
}

internal sealed class SmtpOutbox(SmtpSettings settings) : IOutbox
{
    public string Describe() => $"SMTP {settings.Host}:{settings.Port}";

    public async Task SendAsync(OutgoingMail mail)
    {
        using var message = MailMessages.Build(settings.From, mail);
        using var client = new SmtpClient();
        var security = !settings.EnableSsl ? SecureSocketOptions.None
            : settings.Port == 465 ? SecureSocketOptions.SslOnConnect
            : SecureSocketOptions.StartTls;
        await client.ConnectAsync(settings.Host!, settings.Port, security);
        if (!string.IsNullOrEmpty(settings.UserName))
            await client.AuthenticateAsync(settings.UserName, settings.Password ?? "");
        await client.SendAsync(message);
        await client.DisconnectAsync(quit: true);
    }
}

/// <summary>
/// Without an SMTP server, mail lands as .eml files in a pickup folder that a local mail agent
/// (or an operator) can deliver. The folder is readable by the service's user only.
/// </summary>
internal sealed class PickupFolderOutbox : IOutbox
{
    readonly string _folder;
    readonly string _from;

    public PickupFolderOutbox(string folder, string from)
    {
        _folder = folder;
        _from = from;
        DataFolder.CreatePrivate(folder);
    }

    public string Folder => _folder;

    public string Describe() => $"pickup folder {_folder}";

    public async Task SendAsync(OutgoingMail mail)
    {
        using var message = MailMessages.Build(_from, mail);
        // Plain 8-bit text, so an operator can read the file as it stands.
        message.Prepare(EncodingConstraint.EightBit);
        var name = $"{DateTime.UtcNow:yyyyMMddTHHmmssfff}-{Guid.NewGuid():N}.eml";
        var temp = Path.Combine(_folder, name + ".tmp");
        // It carries a temporary password: readable by the service's user (and its mail agent) only.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var file = new FileStream(temp, create)) await message.WriteToAsync(file);
        File.Move(temp, Path.Combine(_folder, name));
    }
}

internal static class MailFeature
{
    public static IServiceCollection AddMail(this IServiceCollection services) => services
        .AddSingleton<MailQueue>()
        .AddHostedService(sp => sp.GetRequiredService<MailQueue>())
        .AddSingleton<IOutbox>(sp =>
        {
            var options = sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServiceOptions>>().Value;
            if (string.IsNullOrEmpty(options.Smtp.Host)) return new PickupFolderOutbox(Path.Combine(options.DataDir, "outbox"), options.Smtp.From);
            if (!ServerFeatures.IsSupported) throw ServerFeatures.Missing("Smtp:Host");
            return new SmtpOutbox(options.Smtp);
        });
}
