using Trays.Platform.Net;
using System.Collections;
using System.Text.RegularExpressions;
using Trays.Platform.Tasks;

namespace Trays.Framework;

public partial class Tavrin
{
    /// <summary>A new request form holding the common fields for the server function <paramref name="func"/>.</summary>
    public RequestForm frm_act(string func)
    {
        if (model_app == ModelApp.Develope) Runtime.Log.Info("Send Post:" + func);
        var prefs = Runtime.Prefs;
        var frm = new RequestForm();
        frm.AddField("function", func);
        frm.AddField("lang", prefs.GetString("lang", "en"));
        frm.AddField("lang_name", prefs.GetString("lang_name", "English"));
        frm.AddField("lang_sys", Runtime.Device.SystemLanguage);
        frm.AddField("id_device", Runtime.Device.DeviceId);
        frm.AddField("os", s_os);
        frm.AddField("store", s_store);
        return frm;
    }

    /// <summary>Posts the form with the loading panel up; the reply text goes to <paramref name="done_func"/>.</summary>
    public void send(RequestForm frm, Action<string> done_func)
    {
        act_server_response = done_func;
        show_loading();
        StartTask(act_send(frm, visible: true));
    }

    /// <summary>Posts the form without touching any panel.</summary>
    public void send_hide(RequestForm frm, Action<string> done_func)
    {
        act_server_response = done_func;
        StartTask(act_send(frm, visible: false));
    }

    /// <summary>
    /// The functions that only read: asking twice does nothing the first did not. Everything else
    /// (a login too: a second one can end another session and counts against the limits) is sent once.
    /// </summary>
    internal static readonly HashSet<string> read_only_functions = new(StringComparer.Ordinal)
    {
        "list_country", "download_lang", "dowwnload_lang_by_key", "list_share", "list_app_tavrin", "load_ads",
        "list_music_game", "show_register", "get_user_by_id", "list_board",
    };

    /// <summary>How long a read waits before its one retry, long enough for a proxy to take a stopping instance out.</summary>
    internal const double read_retry_delay = 0.5;

    IEnumerator act_send(RequestForm frm, bool visible)
    {
        var post = Runtime.Net.Post(get_url(), frm, ReplyKind.Json);
        yield return post;
        if (post.Error != null && post.MayRetry && read_only_functions.Contains(frm.Values("function").FirstOrDefault() ?? ""))
        {
            yield return Wait.Seconds(read_retry_delay);
            post = Runtime.Net.Post(get_url(), frm, ReplyKind.Json);
            yield return post;
        }
        if (post.Error == null)
        {
            if (visible) hide_loading();
            var reply = post.Text;
            if (model_app == ModelApp.Develope) Runtime.Log.Info("Server response:" + without_secrets(reply));
            act_server_response?.Invoke(reply);
        }
        else if (visible)
        {
            hide_loading();
            if (model_app == ModelApp.Develope) show_msg("Error", post.Error, Msg_Icon.Error);
        }
    }

    /// <summary>Posts the form and forgets it: for a call whose reply changes nothing here.</summary>
    internal void send_and_forget(RequestForm frm) => StartTask(act_send_and_forget(frm));

    IEnumerator act_send_and_forget(RequestForm frm)
    {
        yield return Runtime.Net.Post(get_url(), frm, ReplyKind.Json);
    }

    public const string RetryKey = "server_retry", RetryDefault = "Try again";

    /// <summary>The message's one button: it takes the message away and runs <paramref name="again"/>.</summary>
    public void add_retry_btn_msg(Action again)
    {
        if (panel_msg_btn != null) clear_contain(panel_msg_btn.Transform);
        var retry = add_btn_msg_button(get_text(RetryKey, RetryDefault), () =>
        {
            panel_msg?.SetActive(false);
            again();
        });
        if (retry != null) add_framework_button_step(retry);
    }

    // Made at build time: the game then carries no pattern parser or interpreter, and parses none at start.
    [GeneratedRegex("(\"(?:user_password|password|password_new|password_re_new|token)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)")]
    private static partial Regex secret_value();

    /// <summary>The reply text with the values of its password and token keys left out, for the log.</summary>
    internal static string without_secrets(string reply) => secret_value().Replace(reply, m => m.Groups[1].Value + "\"\"");
}
