using Trays.Platform.Animation;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>A piece: one layer of one of four nested sizes, in one colour of the palette.</summary>
public class Tomb : Component
{
    public Image[] t_type = new Image[4];
    public int index_type;
    public int index_color;
    public Tomb_data? tomb_data;
    public bool is_out;
    public Animator? ani;
    /// <summary>Per layer, the small mark that tells the colour without the colour (shown when the player asks for it).</summary>
    public Image?[] img_mark = new Image?[4];
    /// <summary>Per layer, the disc under the mark.</summary>
    public Image?[] img_mark_badge = new Image?[4];
    /// <summary>One mark per colour index.</summary>
    public Sprite[] sp_mark = Array.Empty<Sprite>();
    /// <summary>Per layer, how far below the centre its ring runs on a round skin; other skins scale it.</summary>
    public float[] mark_radius = new float[4];

    Animator? Anim => ani ??= GetComponent<Animator>();

    public void load_data(Tomb_data t_data)
    {
        tomb_data = t_data;
        is_out = false;
        for (int i = 0; i < t_data.visible_tray.Length && i < t_type.Length; i++)
        {
            t_type[i].Color = t_data.color_tray;
            t_type[i].SceneObject.SetActive(t_data.visible_tray[i]);
        }
        index_type = t_data.type;
        index_color = t_data.index_color;
        load_mark();
    }

    void load_mark()
    {
        var sprite = sp_mark.Length > 0 ? sp_mark[Math.Abs(index_color) % sp_mark.Length] : null;
        var c = tomb_data?.color_tray ?? new Color32(255, 255, 255, 255);
        // Dark ink on light pieces, light ink on dark ones.
        var light = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b > 140;
        var ink = light ? new Color(0.08f, 0.1f, 0.16f, 0.82f) : new Color(1, 1, 1, 0.92f);
        var shown = GetComponentOn<Game>("Game")?.is_color_mark ?? false;
        for (int k = 0; k < img_mark.Length; k++)
        {
            if (img_mark[k] is not { } mark) continue;
            mark.Sprite = sprite;
            mark.Color = ink;
            if (img_mark_badge[k] is { } badge) badge.Color = c;
        }
        show_mark(shown);
    }

    public void show_mark(bool is_show)
    {
        for (int k = 0; k < img_mark.Length; k++)
        {
            if (img_mark[k] is not { } mark) continue;
            var on = is_show && mark.Sprite != null;
            mark.SceneObject.SetActive(on);
            img_mark_badge[k]?.SceneObject.SetActive(on);
        }
    }

    /// <summary>Moves the marks onto the bottom of each ring of the current skin (1 for circles).</summary>
    public void set_mark_drop(float drop)
    {
        for (int k = 0; k < img_mark.Length; k++)
            if ((img_mark_badge[k] ?? img_mark[k]) is { } mark) mark.Transform.LocalPosition = new System.Numerics.Vector3(0, -drop * mark_radius[k], 0);
    }

    public void load_skin(Sprite[] sp)
    {
        for (int i = 0; i < t_type.Length; i++) t_type[i].Sprite = sp[i];
    }

    public int get_type() => index_type;
    public string get_type_and_color() => index_type + "," + index_color;
    public Tomb_data? get_tomb_data() => tomb_data;
    public bool get_status_out() => is_out;

    public void set_run_anim() => PlayAnim("Tomb_run");
    public void set_in_anim() => PlayAnim("Tomb_in");

    public void set_out_anim()
    {
        PlayAnim("Tomb_out");
        is_out = true;
        StartTask(DestroyLater(0.5f));
    }

    public void stop_anim()
    {
        if (Anim != null) Anim.Enabled = false;
    }

    void PlayAnim(string state)
    {
        if (Anim == null) return;
        Anim.Enabled = true;
        Anim.Play(state);
    }

    System.Collections.IEnumerator DestroyLater(float seconds)
    {
        yield return Trays.Platform.Tasks.Wait.Seconds(seconds);
        SceneObject.Destroy();
    }
}
