using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;

namespace Trays.Puzzle;

/// <summary>Rides with the offered group and tells the generator which tray the group is over.</summary>
internal class Tomb_Create : Component
{
    Tray_Create? Generator => GetComponentOn<Game>("Game")?.tray_create;

    public override void OnTriggerEnter(TriggerArea other)
    {
        if (Generator is { } g) g.tray_temp = other.GetComponent<Tray>();
    }

    public override void OnTriggerExit(TriggerArea other)
    {
        if (Generator is { } g) g.tray_temp = null;
    }
}
