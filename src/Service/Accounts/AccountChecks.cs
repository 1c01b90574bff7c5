/*
 * Validates the submitted fields of an account one at a time, without state or store access. A
 * check either returns the value to use, often trimmed, or throws a Refusal with a message key and
 * English text, so callers need not test the result for errors. Sex and LangKey may also return
 * null, which leaves the choice of a default to the caller.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Trays.Service.Actions;

namespace Trays.Service.Accounts;

/// <summary>The checks of submitted account fields; all cheap, so they run before any hash.</summary>
internal static partial class AccountChecks
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    public static long AccountId(ActionRequest request)
    {
        var text = request.Get("user_id") ?? "";
        if (text.Length == 0) throw new Refusal("msg_user_id_required", "The request names no user.");
        // Digits only: a sign, a space or a number beyond long fails to parse, and "0" is caught
        // by the second test.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new Refusal("msg_user_not_found", "This user does not exist.");
        return id;
    }

    /// <summary>
    /// Blank text counts as missing, but the value comes back untrimmed, so a password keeps its
    /// outer spaces.
    /// </summary>
    public static string Required(ActionRequest request, string field, string key, string english) =>
        request.Get(field) is { } value && value.Trim().Length > 0 ? value : throw new Refusal(key, english);

    /// <summary>
    /// Does not trim, so " anna" is refused; trim first if outer spaces should be forgiven.
    /// </summary>
    public static string UserName(string userName) =>
        UserNamePattern().IsMatch(userName)
            ? userName
            : throw new Refusal("msg_username_invalid", "A user name has 3 to 32 letters, digits, dots, dashes or underscores.");

    public static void NewPassword(string password)
    {
        if (password.Length < MinPasswordLength)
            throw new Refusal("msg_password_short", $"A password needs at least {MinPasswordLength} characters.");
        if (password.Length > MaxPasswordLength)
            throw new Refusal("msg_password_long", $"A password has at most {MaxPasswordLength} characters.");
    }

    public static string Name(string name)
    {
        // Trimmed before Length measures it, so outer spaces do not count towards the 100.
        name = name.Trim();
        if (name.Length == 0) throw new Refusal("msg_name_required", "Please enter your name.");
        return Length(name, 100, "msg_name_too_long", "The name is too long.");
    }

    public static string Email(string email)
    {
        email = email.Trim();
        if (email.Length == 0) throw new Refusal("msg_email_required", "Please enter your e-mail address.");
        // The length is tested first, which keeps over-long text away from the pattern.
        if (email.Length > 254 || !EmailPattern().IsMatch(email))
            throw new Refusal("msg_email_invalid", "The e-mail address is not valid.");
        return email;
    }

    public static string Phone(string phone)
    {
        phone = phone.Trim();
        // Empty text matches, so a phone number may be left out.
        if (!PhonePattern().IsMatch(phone))
            throw new Refusal("msg_phone_invalid", "The phone number is not valid.");
        return phone;
    }

    public static string Address(string address) => Length(address, 300, "msg_address_too_long", "The address is too long.");

    public static string Status(string status) => Length(status, 300, "msg_status_too_long", "The status is too long.");

    public static int? Sex(string? text)
    {
        if (text is null) return null;
        // The index cannot be negative, as signs do not parse; its upper limit follows the length
        // of UserRecords.SexKeys.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= UserRecords.SexKeys.Length)
            throw new Refusal("msg_option_invalid", "Please choose one of the offered options.");
        return index;
    }

    /// <summary>
    /// Never refuses: malformed text gives null just as absent text does. "pt-BR" passes, "EN" does
    /// not.
    /// </summary>
    public static string? LangKey(string? text) =>
        text is { Length: > 0 } && LangPattern().IsMatch(text) ? text : null;

    /// <summary>
    /// Measures before trimming, so for Address and Status outer spaces count towards the limit.
    /// </summary>
    static string Length(string text, int max, string key, string english) =>
        text.Length <= max ? text.Trim() : throw new Refusal(key, english);

    [GeneratedRegex(@"^[A-Za-z0-9._-]{3,32}$")] private static partial Regex UserNamePattern();
    [GeneratedRegex(@"^[^@\s""<>(),;:\\\[\]]+@[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?)+$")]
    private static partial Regex EmailPattern();
    [GeneratedRegex(@"^(?:\+?[0-9][0-9 ().-]{2,30})?$")] private static partial Regex PhonePattern();
    [GeneratedRegex(@"^[a-z]{2,3}(?:-[A-Za-z0-9]{2,8})?$")] private static partial Regex LangPattern();
}
