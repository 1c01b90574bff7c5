using System.Net;
using System.Net.Mail;
using System.Text;

namespace Service;

public sealed record OutgoingMail(string To, string Subject, string Body);

/// <summary>Where the service's mail goes. Callers never log the body: it may carry a temporary password.</summary>
public interface IOutbox
{
    /// <summary>A short description of where mail is delivered, fit for a log line.</summary>
    string Describe();
    Task SendAsync(OutgoingMail mail);
}

public sealed class SmtpOutbox(SmtpSettings settings) : IOutbox
{
    public string Describe() => $"SMTP {settings.Host}:{settings.Port}";

    public async Task SendAsync(OutgoingMail mail)
    {
        using var client = new SmtpClient(settings.Host, settings.Port) { EnableSsl = settings.EnableSsl };
        if (!string.IsNullOrEmpty(settings.UserName))
            client.Credentials = new NetworkCredential(settings.UserName, settings.Password);
        using var message = new MailMessage(settings.From, mail.To, mail.Subject, mail.Body)
        {
            BodyEncoding = Encoding.UTF8,
            SubjectEncoding = Encoding.UTF8,
        };
        await client.SendMailAsync(message);
    }
}

/// <summary>
/// Without an SMTP server, mail lands as .eml files in a pickup folder that a local mail agent
/// (or an operator) can deliver. The folder is readable by the service's user only.
/// </summary>
public sealed class PickupFolderOutbox : IOutbox
{
    readonly string _folder;

    public PickupFolderOutbox(string folder)
    {
        _folder = folder;
        DataFolder.CreatePrivate(folder);
    }

    public string Folder => _folder;

    public string Describe() => $"pickup folder {_folder}";

    public async Task SendAsync(OutgoingMail mail)
    {
        var name = $"{DateTime.UtcNow:yyyyMMddTHHmmssfff}-{Guid.NewGuid():N}.eml";
        var text = new StringBuilder()
            .Append("To: ").Append(HeaderSafe(mail.To)).Append("\r\n")
            .Append("Subject: =?utf-8?B?").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(mail.Subject))).Append("?=\r\n")
            .Append("Date: ").Append(DateTimeOffset.UtcNow.ToString("r")).Append("\r\n")
            .Append("MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(mail.Body.Replace("\r\n", "\n").Replace("\n", "\r\n"))
            .ToString();
        var temp = Path.Combine(_folder, name + ".tmp");
        await File.WriteAllTextAsync(temp, text, new UTF8Encoding(false));
        File.Move(temp, Path.Combine(_folder, name));
    }

    // The address was validated already; this only guards the header against line breaks.
    static string HeaderSafe(string value) => value.Replace("\r", "").Replace("\n", "");
}

static class DataFolder
{
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
