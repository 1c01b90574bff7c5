using System.Collections;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;

namespace Trays.Framework;

/// <summary>Switches the scene between its online and offline sets and retries while offline.</summary>
public class Tavrin_lost_internet : Component
{
    public Tavrin? tavrin;
    public SceneObject[] emp_online = Array.Empty<SceneObject>();
    public SceneObject[] emp_offline = Array.Empty<SceneObject>();
    public On_Action_where_online act_when_online = new();
    public On_Action_where_online act_when_offline = new();

    /// <summary>Seconds between two reachability checks while offline.</summary>
    internal const float RetryDelay = 5f;

    public void set_model_by_status_internet(bool is_offline)
    {
        foreach (var o in emp_offline) o?.SetActive(is_offline);
        foreach (var o in emp_online) o?.SetActive(!is_offline);
        if (is_offline) act_when_offline.Invoke();
        else act_when_online.Invoke();
    }

    /// <summary>Starts one retry task (a control of the offline set may call it).</summary>
    public void try_connect() => StartTask(act_try_connect());

    IEnumerator act_try_connect()
    {
        yield return Wait.Seconds(RetryDelay);
        if (tavrin == null) yield break;
        if (tavrin.is_offline())
        {
            try_connect();
            yield break;
        }
        // Ends the other retries, and this one once it returns.
        StopAllTasks();
        set_model_by_status_internet(false);
        tavrin.hide_msg();
    }
}
