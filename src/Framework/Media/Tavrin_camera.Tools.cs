using System.Globalization;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The photo tools: brightness, saturation and a red, green and blue tint, each recomputed from
/// the working photo on every slider move, then saved over the stored photo or cancelled.
/// </summary>
public partial class Tavrin_camera
{
    /// <summary>The tools panel's buttons, then the value panel's, in display order, for gamepad navigation.</summary>
    public Button[] btn_nav_tools = Array.Empty<Button>();
    public Button[] btn_nav_tool_val = Array.Empty<Button>();

    static readonly Color[] tint_colors = { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1) };

    /// <summary>Chooses a tool: its icon, its slider settings, the value panel.</summary>
    public void btn_sel_tool_photo(int index_tool)
    {
        tex_original_view = tex_original_photo;
        if (img_icon_tool_photo != null && index_tool >= 0 && index_tool < icon_func_photo_tool.Length)
            img_icon_tool_photo.Sprite = icon_func_photo_tool[index_tool];
        sel_tool_edit_photo = index_tool;
        panel_edit_photo_tool_val?.SetActive(true);
        if (slider_edit_photo is { } s)
        {
            // Each setting can move the value, and a moved value applies the tool, as it does here.
            if (index_tool == 0) set_slider(s, 30, 60, true, 43);
            else if (index_tool == 1) set_slider(s, 0, 1, false, 0.5f);
        }
        navigate(btn_nav_tool_val);
    }

    static void set_slider(Slider s, float min, float max, bool whole, float value)
    {
        s.MinValue = min;
        s.value = s.value;
        s.MaxValue = max;
        s.value = s.value;
        s.WholeNumbers = whole;
        s.value = s.value;
        s.value = value;
    }

    /// <summary>Applies the current tool with the slider's value, always to the working photo.</summary>
    public void change_val_tool_edit()
    {
        if (tex_original_photo is not { } photo || slider_edit_photo == null) return;
        float v = slider_edit_photo.value;
        var result = sel_tool_edit_photo switch
        {
            0 => AdjustBrightness(((int)v).ToString(CultureInfo.InvariantCulture), photo),
            1 => Saturation(photo, v),
            >= 2 and <= 4 => color_text(photo, v, tint_colors[sel_tool_edit_photo - 2]),
            _ => null,
        };
        if (result != null && _rawImage_photo != null) _rawImage_photo.Texture = result;
    }

    /// <summary>Keeps what the picture area shows as the working photo and stores it over the photo.</summary>
    public void btn_save_tool_photo()
    {
        if (_rawImage_photo?.Texture is { } shown) tex_original_photo = shown;
        panel_edit_photo_tool_val?.SetActive(false);
        if (tex_original_photo != null)
            hub()?.save_file("img_photo_" + index_photo_edit.ToString(CultureInfo.InvariantCulture), Png.Encode(tex_original_photo));
        navigate_camera_panel();
    }

    /// <summary>Goes back to the photo as it was when the tool was chosen.</summary>
    public void btn_cancel_tool_photo()
    {
        tex_original_photo = tex_original_view;
        if (_rawImage_photo != null) _rawImage_photo.Texture = tex_original_photo;
        panel_edit_photo_tool_val?.SetActive(false);
        navigate_camera_panel();
    }

    /// <summary>
    /// Brightness from a whole number 30..60 (50 leaves the photo as it is): b = v × 51 / 10 − 255,
    /// added as b / 255 to each colour channel of every opaque pixel.
    /// </summary>
    internal Texture AdjustBrightness(string brightness, Texture textPhoto)
    {
        if (!int.TryParse(brightness, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) v = 50;
        long b = Math.Clamp(v * 51L / 10 - 255, -255, 255);
        float offset = b / 255f;
        return PhotoPixels.Brighten(textPhoto, offset);
    }

    /// <summary>Raises every pixel's saturation by <paramref name="angle"/>, with no upper limit.</summary>
    internal Texture Saturation(Texture inTex, float angle) => PhotoPixels.Saturate(inTex, angle);

    /// <summary>Blends every third pixel toward <paramref name="color_to"/> by <paramref name="angle"/> (0..1).</summary>
    internal Texture color_text(Texture inTex, float angle, Color color_to) =>
        PhotoPixels.Tint(inTex, angle, color_to.r, color_to.g, color_to.b, color_to.a);
}
