using System.Buffers;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The framework's file store, pictures from files, and erasing everything the app stored.</summary>
public partial class Tavrin
{
    /// <summary>Localised text: the app's own word or the stored text under its key when there is one, else the English default.</summary>
    public string get_text(string key, string s_default)
    {
        string? text = null;
        get_text_step(key, s_default, ref text);
        return text ?? Runtime.Prefs.GetString(key, s_default);
    }

    partial void get_text_step(string key, string s_default, ref string? text);

    // Set from whichever thread failed to save; the message waits for the main thread's next frame.
    volatile bool save_failed_pending;
    bool save_failed_shown;

    /// <summary>Listens for saves that fail: the player hears of it once a run, not once a write.</summary>
    void watch_saves() => Runtime.SaveFailed += _ => save_failed_pending = true;

    void show_save_failed_once()
    {
        if (!save_failed_pending || save_failed_shown) return;
        save_failed_shown = true;
        show_msg(get_text("save_failed", "Progress not saved"),
            get_text("save_failed_msg", "Your progress cannot be saved: the disk is full or the game's folder cannot be written. Free some space, then start the game again."),
            Msg_Icon.Error);
    }

    /// <summary>Writes the bytes under the name, creating or replacing the file; a name that would leave the folder is refused.</summary>
    public void save_file(string name_file_save, byte[] data_file)
    {
        try { Runtime.Files.WriteAllBytes(name_file_save, data_file ?? Array.Empty<byte>()); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"File \"{name_file_save}\" not saved: {e.Message}");
        }
    }

    public bool check_file_exist(string name_file)
    {
        try { return Runtime.Files.Exists(name_file); }
        catch (ArgumentException) { return false; }
    }

    public void delete_file(string name_file)
    {
        try { Runtime.Files.Delete(name_file); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"File \"{name_file}\" not deleted: {e.Message}");
        }
    }

    /// <summary>Shows the stored picture in the image (colour white); a missing file leaves it as it was.</summary>
    public void load_file_img(string name_file, Image img)
    {
        if (read_file_texture(name_file) is not { } texture) return;
        img.Sprite = Texture2DtoSprite(texture);
        img.Color = Color.White;
    }

    public void load_file_img(string name_file, SpriteRenderer img)
    {
        if (read_file_texture(name_file) is not { } texture) return;
        img.Sprite = Texture2DtoSprite(texture);
        img.Color = Color.White;
    }

    /// <summary>The stored picture cut and scaled to a square of <paramref name="size_crop"/> pixels.</summary>
    public void load_file_img(string name_file, Image img, int size_crop)
    {
        if (size_crop <= 0 || read_file_texture(name_file) is not { } texture) return;
        img.Sprite = Texture2DtoSprite(ResampleAndCrop(texture, size_crop, size_crop));
        img.Color = Color.White;
    }

    /// <summary>
    /// The stored picture decoded, or null when there is none. A file that does not decode leaves
    /// the image as it was rather than showing an empty texture.
    /// </summary>
    Texture? read_file_texture(string name_file)
    {
        if (!check_file_exist(name_file)) return null;
        byte[] bytes;
        try { bytes = Runtime.Files.ReadAllBytes(name_file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"File \"{name_file}\" not read: {e.Message}");
            return null;
        }
        if (Png.TryDecode(bytes, out var texture, out var error)) return texture;
        Runtime.Log.Warning($"File \"{name_file}\": {error}");
        return null;
    }

    /// <summary>A sprite of the whole texture, pivot at the lower-left corner.</summary>
    public Sprite Texture2DtoSprite(Texture tex2d) => new(tex2d);

    // Channel bytes as fractions, so that every sample is the same float the division gives.
    static readonly float[] byte_fraction = Enumerable.Range(0, 256).Select(b => b / 255f).ToArray();

    /// <summary>
    /// A new texture of the target size holding the centre of the source, scaled to cover it with
    /// bilinear sampling; the overflow is cut equally on both sides.
    /// </summary>
    public Texture ResampleAndCrop(Texture source, int targetWidth, int targetHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        int sw = source.Width, sh = source.Height, tw = targetWidth, th = targetHeight;
        float sourceAspect = (float)sw / sh;
        float targetAspect = (float)tw / th;
        float factor;
        int xOffset = 0, yOffset = 0;
        if (sourceAspect > targetAspect)
        {
            factor = (float)th / sh;
            xOffset = (int)((sw - sh * targetAspect) * 0.5f);
        }
        else
        {
            factor = (float)tw / sw;
            yOffset = (int)((sh - sw / targetAspect) * 0.5f);
        }

        // Every target pixel is written below, so the pixels need no clearing first.
        var result = new Texture(tw, th, GC.AllocateUninitializedArray<byte>(tw * th * 4));
        // Per column: byte offsets of the two neighbours and the weight between them.
        var cols = ArrayPool<int>.Shared.Rent(tw * 2);
        var colWeight = ArrayPool<float>.Shared.Rent(tw);
        try
        {
            for (int x = 0; x < tw; x++)
            {
                float px = Math.Clamp(xOffset + x / factor, 0, sw - 1);
                int x0 = (int)MathF.Floor(px);
                cols[2 * x] = x0 * 4;
                cols[2 * x + 1] = (int)MathF.Ceiling(px) * 4;
                colWeight[x] = px - x0;
            }
            var srcPixels = source.Pixels;
            var dstPixels = result.Pixels;
            // Rows are independent: a large target is split into bands of rows across the cores.
            PhotoPixels.ForRows(th, tw, (yFrom, yTo) =>
            {
                ReadOnlySpan<byte> src = srcPixels;
                Span<byte> dst = dstPixels;
                ReadOnlySpan<float> frac = byte_fraction;
                int srcStride = sw * 4;
                for (int y = yFrom; y < yTo; y++)
                {
                    float py = Math.Clamp(yOffset + y / factor, 0, sh - 1);
                    int y0 = (int)MathF.Floor(py);
                    float fy = py - y0;
                    var row0 = src.Slice(y0 * srcStride, srcStride);
                    var row1 = src.Slice((int)MathF.Ceiling(py) * srcStride, srcStride);
                    var outRow = dst.Slice(y * tw * 4, tw * 4);
                    for (int x = 0; x < tw; x++)
                    {
                        int a0 = cols[2 * x], a1 = cols[2 * x + 1];
                        float fx = colWeight[x];
                        for (int ch = 0; ch < 4; ch++)
                        {
                            float c11 = frac[row0[a0 + ch]], c12 = frac[row1[a0 + ch]];
                            float c21 = frac[row0[a1 + ch]], c22 = frac[row1[a1 + ch]];
                            float left = c11 + (c12 - c11) * fy;
                            float right = c21 + (c22 - c21) * fy;
                            float v = left + (right - left) * fx;
                            v = v < 0 ? 0 : v > 1 ? 1 : v;
                            outRow[x * 4 + ch] = (byte)MathF.Round(v * 255f, MidpointRounding.ToEven);
                        }
                    }
                }
            });
        }
        finally
        {
            ArrayPool<int>.Shared.Return(cols);
            ArrayPool<float>.Shared.Return(colWeight);
        }
        result.Apply();
        return result;
    }

    /// <summary>Erases the settings, scores, language and sign-in; photos stay.</summary>
    public void delete_all_data()
    {
        // Read both texts before the store that holds them is erased.
        var title = get_text("delete_all_data", "Clear all application data");
        var text = get_text("delete_all_data_success", "Erase all settings settings and app data successfully!");
        show_msg(title, text, Msg_Icon.Success);

        sign_out_step();

        Runtime.Prefs.DeleteAll();
        delete_file("lang_icon");
        if (type_app == TypeApp.Game) delete_file("music_bk");
        // The erased packs must not linger on screen until the next start.
        reset_lang_step();
        if (model_app == ModelApp.Develope) Runtime.Log.Info("Delete All Data Success!!!");
    }
}
