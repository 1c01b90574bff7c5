using System.Collections;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>Pictures and music fetched from addresses the server's replies carry.</summary>
public partial class Tavrin
{
    /// <summary>Fetches the picture into the image (colour white); a failure is logged and leaves the image as it was.</summary>
    public void get_img(string url, Image img) => StartTask(act_get_img(url, img));

    IEnumerator act_get_img(string url, Image img)
    {
        var download = Runtime.Net.GetPicture(url);
        yield return download;
        if (download.Texture is not { } texture)
        {
            Runtime.Log.Warning(download.Error ?? "");
            yield break;
        }
        img.Sprite = Texture2DtoSprite(texture);
        img.Color = Color.White;
    }

    /// <summary>Fetches the picture and hands it to the callback in the picture slot; null when the fetch failed.</summary>
    public void get_img(string url, Action<Texture?> act_download_img)
    {
        act_server_download_img = act_download_img;
        StartTask(act_get_img_callback(url));
    }

    IEnumerator act_get_img_callback(string url)
    {
        var download = Runtime.Net.GetPicture(url);
        yield return download;
        if (download.Texture == null) Runtime.Log.Warning(download.Error ?? "");
        act_server_download_img?.Invoke(download.Texture);
    }

    /// <summary>
    /// A frame task for the caller to start: fetches the picture into the image and keeps it as a
    /// PNG under <paramref name="name_file_save"/>. An empty address changes nothing.
    /// </summary>
    public IEnumerator get_img_form_url(string s_url_img, Image img, string name_file_save)
    {
        if (string.IsNullOrEmpty(s_url_img)) yield break;
        var download = Runtime.Net.GetPicture(s_url_img);
        yield return download;
        if (download.Texture is not { } texture)
        {
            Runtime.Log.Warning(download.Error ?? "");
            yield break;
        }
        img.Sprite = Texture2DtoSprite(texture);
        save_file(name_file_save, Png.Encode(texture));
    }

    /// <summary>
    /// Downloads MPEG audio with the loading panel's progress bar up; the finished download (clip
    /// and raw bytes) goes to the callback in the audio slot. A failure only hides the panel.
    /// </summary>
    public void get_mp3(string url, Action<AudioDownload> act_server_download)
    {
        this.act_server_download = act_server_download;
        show_loading_with_process_bar();
        StartTask(act_get_mp3(url));
    }

    IEnumerator act_get_mp3(string url)
    {
        var download = Runtime.Net.GetAudio(url);
        while (!download.IsCompleted)
        {
            if (slider_loading != null) slider_loading.value = download.Progress;
            yield return null;
        }
        hide_loading();
        if (download.Error == null) act_server_download?.Invoke(download);
    }
}
