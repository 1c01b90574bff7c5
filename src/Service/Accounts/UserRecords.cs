using System.Globalization;
using System.Text.Json.Nodes;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>The user record and field entries the client's profile and forms are built from.</summary>
internal static class UserRecords
{
    public static readonly string[] SexKeys = ["sex_male", "sex_female", "sex_other"];
    static readonly string[] SexEnglish = ["Male", "Female", "Other"];

    /// <summary>The fields only the account's own session sees.</summary>
    static readonly HashSet<string> ContactFields = new(StringComparer.Ordinal) { "email", "sdt", "address" };
    static readonly HashSet<string> RequiredFields = new(StringComparer.Ordinal) { "name", "username", "password", "email" };

    static JsonObject Field(string id, string titleKey, string titleEn, string kind, string val)
    {
        var entry = new JsonObject
        {
            ["id_name"] = id, ["title"] = titleKey, ["title_en"] = titleEn, ["val"] = val, ["type_update"] = kind,
        };
        // The form cannot drop these rows: the account needs them, and a form without them is a dead end.
        if (RequiredFields.Contains(id)) entry["required"] = "1";
        if (id == "sex")
        {
            entry["val_update"] = new JsonArray([.. SexKeys.Select(k => (JsonNode)JsonValue.Create(k))]);
            entry["val_update_en"] = new JsonArray([.. SexEnglish.Select(k => (JsonNode)JsonValue.Create(k))]);
        }
        return entry;
    }

    // Kind codes: "1" plain text, "2" option list, "3" password, "5" e-mail, "8" phone, "9" postal address.
    // Nodes go in through the array's constructor: JsonArray.Add<T> converts through reflection, which
    // the trimmed game lacks.
    public static JsonArray RegistrationFields() => new(
        Field("name", "field_name", "Full name", "1", ""),
        Field("username", "field_username", "User name", "1", ""),
        Field("password", "field_password", "Password", "3", ""),
        Field("email", "field_email", "E-mail", "5", ""),
        Field("sdt", "field_phone", "Phone number", "8", ""),
        Field("address", "field_address", "Address", "9", ""),
        Field("sex", "field_sex", "Sex", "2", "0"),
        Field("status", "field_status", "Status", "1", ""));

    public static JsonObject Record(Account a, ActionRequest request, string msgKey, string msgEn, bool withContact)
    {
        var record = Replies.Ok(msgKey, msgEn);
        record["user_id"] = a.Id.ToString(CultureInfo.InvariantCulture);
        record["user_name"] = a.UserName;
        // A marker only: the client needs to know whether to ask for the current password.
        record["user_password"] = a.PasswordHash is null ? "" : "1";
        record["user_lang"] = a.Lang;
        record["avatar"] = request.Absolute(a.Avatar);
        var fields = new JsonArray();
        foreach (var field in new JsonNode[]
        {
            Field("name", "field_name", "Full name", "1", a.Name),
            Field("username", "field_username", "User name", "1", a.UserName),
            Field("email", "field_email", "E-mail", "5", a.Email),
            Field("sdt", "field_phone", "Phone number", "8", a.Phone),
            Field("address", "field_address", "Address", "9", a.Address),
            Field("sex", "field_sex", "Sex", "2", a.Sex.ToString(CultureInfo.InvariantCulture)),
            Field("status", "field_status", "Status", "1", a.Status),
        })
        {
            if (withContact || !ContactFields.Contains((string)field["id_name"]!)) fields.Add(field);
        }
        record["list_info"] = fields;
        return record;
    }
}
