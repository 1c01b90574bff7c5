/*
 * Checks that a tap on a freshly started game moves the whole offered group into the tapped tray.
 */
namespace Trays.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void Tap_places_the_group()
    {
        using var f = new GameFixture();
        Assert.True(f.Generator.tr_obj_tray.SceneObject.ActiveSelf);
        // Counted before the tap, because a placement replaces the offered group.
        var offered = f.Generator.list_tomb_create_object.Count;
        Assert.InRange(offered, 1, 2);
        f.TapTray(4);
        Assert.Equal(offered, f.Trays[4].list_tomb.Count);
    }
}
