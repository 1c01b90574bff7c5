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
