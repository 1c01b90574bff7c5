using System.Collections;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;

namespace Trays.Framework;

/// <summary>
/// The framework hub every app of the family carries. Each room of the framework keeps its
/// fields and steps in its own part of this class, in its own folder (Accounts, Outreach, Lang,
/// Media, Gamepad); Core holds the configuration, the panels, requests and files.
/// </summary>
public partial class Tavrin : Component
{
    /// <summary>Destroys every child of the container; they go at the end of the frame.</summary>
    public void clear_contain(Transform area_body)
    {
        foreach (var child in area_body.SceneObject.Children) child.Destroy();
    }

    /// <summary>Calls <paramref name="act_func"/> once, <paramref name="timer"/> seconds of game time from now.</summary>
    public void delay_function(float timer, Action act_func) => StartTask(act_delay_function(timer, act_func));

    IEnumerator act_delay_function(float timer, Action act_func)
    {
        yield return Wait.Seconds(timer);
        act_func();
    }

    /// <summary>Ends every frame task of the hub, pending delayed calls included.</summary>
    public void stop_all_act() => StopAllTasks();
}
