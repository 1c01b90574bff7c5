/*
 * Writes and reads picture files through Runtime.Files, and fetches pictures by URL in a started
 * task; both get_img overloads run fetch_img and differ in how they use its texture.
 */
using System.Collections;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

// Interim picture fetch and file helpers until the media room lands; removed on that merge.
public partial class Tavrin
{
    public void save_file(string name_file_save, byte[] data_file) => Runtime.Files.WriteAllBytes(name_file_save, data_file);

    public void load_file_img(string name_file, Image img)
    {
        if (!Runtime.Files.Exists(name_file)) return;
        if (Png.Decode(Runtime.Files.ReadAllBytes(name_file)) is not { } tex) return;
        img.Sprite = new Sprite(tex);
        // The old colour is lost here, so Tavrin_lang records it before calling and reset_lang can
        // restore it.
        img.Color = Color.White;
    }

    public void get_img(string url, Image img) => StartTask(fetch_img(url, tex => { if (tex != null) img.Sprite = new Sprite(tex); }));

    public void get_img(string url, Action<Texture?> act_download_img)
    {
        act_server_download_img = act_download_img;
        StartTask(fetch_img(url, tex => act_server_download_img?.Invoke(tex)));
    }

    IEnumerator fetch_img(string url, Action<Texture?> done)
    {
        var get = Runtime.Net.Get(url, ReplyKind.Picture);
        yield return get;
        // A failed request and undecodable bytes both give null: the Image overload then keeps its
        // sprite, the other passes null on.
        done(get.Error == null ? Png.Decode(get.Bytes) : null);
    }
}
