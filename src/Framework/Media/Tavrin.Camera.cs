namespace Trays.Framework;

/// <summary>The hub's reference to the camera component on its child object.</summary>
public partial class Tavrin
{
    public Tavrin_camera? camera_photo;
}
