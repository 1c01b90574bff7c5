using Trays.Platform.Net;
using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Trays.Platform.Tasks;

namespace Trays.Framework;

public partial class Tavrin
{
    static readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };
    static readonly byte[] png_signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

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

    IEnumerator act_send(RequestForm frm, bool visible)
    {
        var post = FormPost.Start(get_url(), frm);
        yield return post;
        if (post.Error == null)
        {
            if (visible) hide_loading();
            if (model_app == ModelApp.Develope) Runtime.Log.Info("Server response:" + without_passwords(post.Body));
            act_server_response?.Invoke(post.Body);
        }
        else if (visible)
        {
            hide_loading();
            if (model_app == ModelApp.Develope) show_msg("Error", post.Error, Msg_Icon.Error);
        }
    }

    static readonly Regex password_value = new(
        "(\"(?:user_password|password)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.Compiled);

    /// <summary>The reply text with the values of its password keys left out, for the log.</summary>
    internal static string without_passwords(string reply) => password_value.Replace(reply, "$1\"\"");

    /// <summary>One form post on the thread pool; the frame task resumes once it finished.</summary>
    sealed class FormPost : IAsyncWait
    {
        Task? _task;
        public string Body { get; private set; } = "";
        public string? Error { get; private set; }
        public bool IsCompleted => _task?.IsCompleted ?? true;

        public static FormPost Start(string url, RequestForm frm)
        {
            var post = new FormPost();
            post._task = post.Run(url, frm);
            return post;
        }

        async Task Run(string url, RequestForm frm)
        {
            try
            {
                using var content = Encode(frm);
                using var reply = await http.PostAsync(url, content).ConfigureAwait(false);
                var bytes = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if ((int)reply.StatusCode >= 400) Error = $"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}";
                else Body = Encoding.UTF8.GetString(bytes);
            }
            catch (Exception e)
            {
                Error = e.InnerException?.Message ?? e.Message;
            }
        }

        static HttpContent Encode(RequestForm frm)
        {
            if (!frm.HasBinary)
                return new FormUrlEncodedContent(frm.Fields.Select(f => new KeyValuePair<string, string>(f.name, f.text ?? "")));
            var multi = new MultipartFormDataContent();
            foreach (var (name, text, data) in frm.Fields)
            {
                if (data == null)
                {
                    multi.Add(new StringContent(text ?? "", Encoding.UTF8), name);
                    continue;
                }
                bool png = data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(png_signature);
                var part = new ByteArrayContent(data);
                part.Headers.ContentType = new MediaTypeHeaderValue(png ? "image/png" : "application/octet-stream");
                multi.Add(part, name, name + (png ? ".png" : ".dat"));
            }
            return multi;
        }
    }
}
