using System.Globalization;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The photo grid: the stored photos as rows to choose, view in the tools, or delete; pictures dropped onto it.</summary>
public partial class Tavrin_camera
{
    /// <summary>One line under the grid: no photos yet, or what became of a dropped file.</summary>
    public Text? txt_grid_state;
    /// <summary>The grid's own buttons (its close control), navigated after the rows.</summary>
    public Button[] btn_nav_grid = Array.Empty<Button>();

    /// <summary>The largest picture file taken from a drop, and the most pixels it may decode to.</summary>
    public const long MaxDroppedBytes = 64L << 20;
    public const long MaxDroppedPixels = 4096L * 4096L;

    float grid_state_until = -1;

    /// <summary>Shows the photo grid; the chosen photo goes to <paramref name="func_done_sel_photo"/>.</summary>
    public void show_list_img(Action<Texture>? func_done_sel_photo)
    {
        act_done_sel_photo = func_done_sel_photo;
        show_list_img();
    }

    /// <summary>The camera panel's library button: a chosen photo answers the camera's caller.</summary>
    public void show_list_photo_in_camera()
    {
        act_done_sel_photo = act_done_camera;
        show_list_img();
    }

    void show_list_img()
    {
        panel_box_grid?.SetActive(true);
        refresh_texts();
        var t = hub();
        if (area_body_grid != null) t?.clear_contain(area_body_grid);
        var rows = new List<Button>();
        int shown = 0;
        for (int n = 0; n < leng_img_photo; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            if (Runtime.Prefs.GetString("name_photo_" + number, "").Length == 0) continue;
            if (prefab_item_list_img == null || area_body_grid == null) continue;
            var row = prefab_item_list_img.Instantiate(area_body_grid.SceneObject);
            var item = row.GetComponent<Tavrin_item_app>();
            if (item == null) continue;
            item.index = n;
            item.type = 1;
            if (item.img_icon != null) t?.load_file_img("img_photo_" + number, item.img_icon);
            rows.AddRange(row.GetComponentsInChildren<Button>());
            shown++;
        }
        if (grid_state_until < 0) show_grid_state(shown == 0 ? text("photo_grid_empty", "No photos yet. Take one with the camera, or drop a picture here.") : null);
        navigate(rows.Concat(btn_nav_grid));
    }

    void show_grid_state(string? line, float seconds = -1)
    {
        if (txt_grid_state == null) return;
        txt_grid_state.SceneObject.SetActive(line != null);
        if (line != null) txt_grid_state.text = line;
        grid_state_until = seconds > 0 ? (float)Runtime.Clock.Time + seconds : -1;
    }

    /// <summary>Hides the photo grid; outside the camera panel and a list box that closes the framework layer.</summary>
    public void hide_list_img()
    {
        panel_box_grid?.SetActive(false);
        if (panel_camera is { ActiveInHierarchy: true })
        {
            navigate_camera_panel();
            return;
        }
        // A list box underneath (the profile form whose avatar editor opened the grid) stays in view.
        if (hub() is { panel_box.ActiveInHierarchy: true }) return;
        hub()?.close();
    }

    /// <summary>A photo was chosen in the grid: the caller gets it, and the grid and camera close.</summary>
    public void select_photo_libary(Texture? tex_photo)
    {
        if (tex_photo != null) act_done_sel_photo?.Invoke(tex_photo);
        hide_list_img();
        // Closing the camera alone would leave the framework's backdrop up with nothing on it;
        // the hub closes the layer unless a panel of the caller's is underneath.
        if (hub() is { } t) t.hide_camera();
        else close();
    }

    /// <summary>Opens a stored photo in the photo tools, in the camera panel.</summary>
    public void view_photo_libary(Texture? tex_photo, int index)
    {
        index_photo_edit = index;
        panel_edit_photo_tool?.SetActive(true);
        panel_edit_photo_tool_val?.SetActive(false);
        panel_camera?.SetActive(true);
        hide_list_img();
        if (tex_photo == null) return;
        // The picture area still carries the camera's turn and flip. The photo is worked on as it
        // shows, in an upright area, so what is saved is what the player saw.
        tex_photo = PhotoPixels.AsShown(tex_photo, isCameraRotation, isCameraMirror);
        tex_original_photo = tex_photo;
        if (_rawImage_photo != null)
        {
            _rawImage_photo.Transform.LocalRotation = 0;
            _rawImage_photo.Transform.LocalScale = System.Numerics.Vector3.One;
            _rawImage_photo.Texture = tex_photo;
            _rawImage_photo.Enabled = true;
            _rawImage_photo.Transform.Size = new System.Numerics.Vector2(tex_photo.Width, tex_photo.Height);
        }
        txt_camera_state?.SceneObject.SetActive(false);
        navigate_camera_panel();
    }

    /// <summary>Deletes a stored photo; the others keep their numbers and the counter stays.</summary>
    public void delete_img_libary(int index)
    {
        var number = index.ToString(CultureInfo.InvariantCulture);
        Runtime.Prefs.DeleteKey("name_photo_" + number);
        hub()?.delete_file("img_photo_" + number);
        show_list_img();
    }

    /// <summary>Picture files dropped onto the window while the grid is open become the next photos.</summary>
    void drop_step()
    {
        if (grid_state_until >= 0 && Runtime.Clock.Time >= grid_state_until) show_grid_state(null);
        var dropped = Runtime.Input.DroppedFiles;
        if (dropped.Count == 0 || panel_box_grid is not { ActiveInHierarchy: true }) return;
        int added = 0;
        string? refused = null;
        foreach (var path in dropped)
        {
            if (read_dropped_picture(path, out var error) is { } picture) { store_new_photo(picture); added++; }
            else refused = error;
        }
        if (added > 0) show_list_img();
        show_grid_state(refused ?? text("photo_drop_added", "Photo added to the library"), 4);
    }

    /// <summary>The dropped file decoded, or null with a short reason the user can read.</summary>
    Texture? read_dropped_picture(string path, out string error)
    {
        error = text("photo_drop_not_picture", "That file is not a picture");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxDroppedBytes) { error = text("photo_drop_too_large", "That picture is too large"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Runtime.Log.Warning($"Dropped file not read: {e.Message}");
            return null;
        }
        if (Png.TryDecode(bytes, out var picture, out var why, MaxDroppedPixels)) return picture;
        if (why.Contains("too large", StringComparison.Ordinal)) error = text("photo_drop_too_large", "That picture is too large");
        Runtime.Log.Info($"Dropped file not added: {why}");
        return null;
    }
}
