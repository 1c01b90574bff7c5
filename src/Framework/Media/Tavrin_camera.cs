using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The camera component, on a child of the "Tavrin" object. Its photo grid is the grid box of
/// the dialog panels.
/// </summary>
public class Tavrin_camera : Component
{
    public Image? img_icon_box_grid;
    public SceneObject? panel_camera;
    public SceneObject? panel_box_grid;
    public Transform? area_body_grid;

    /// <summary>Hides the photo grid; outside the camera panel that closes the framework layer.</summary>
    public void hide_list_img()
    {
        panel_box_grid?.SetActive(false);
        if (panel_camera is { ActiveInHierarchy: true }) return;
        hub()?.close();
    }

    Tavrin? hub() =>
        SceneObject.Parent?.GetComponent<Tavrin>() ?? GetComponentOn<Tavrin>("Tavrin");
}
