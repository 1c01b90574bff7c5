/*
 * Pins down when destruction takes effect: Destroy marks an object at once, but it leaves the
 * scene only at the end of the frame. Probe components count starts, updates and destroys, and
 * their callbacks let a test act in the middle of a frame. Most checks therefore come in pairs,
 * one before the frame ends and one after it.
 */
using System.Collections;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;

namespace Trays.Platform.Tests;

public class DestroyTests
{
    [Fact]
    public void A_destroyed_object_stays_for_the_rest_of_the_frame_and_goes_with_its_children_at_its_end()
    {
        using var t = new TestHost();
        var container = t.Runtime.CreateObject("list");
        var item = t.Runtime.CreateObject("item", container);
        var itemProbe = item.AddComponent<Probe>();
        var childProbe = t.Runtime.CreateObject("icon", item).AddComponent<Probe>();
        t.Host.Frame();

        var seenAtEndOfFrame = new List<string>();
        IEnumerator LookAtEndOfFrame()
        {
            // Resumes late in the frame but before the removal, so the expected record is "True
            // 0": still found, and OnDestroy not yet called.
            yield return Wait.EndOfFrame;
            seenAtEndOfFrame.Add($"{t.Runtime.Find("item") != null} {itemProbe.Destroys}");
        }
        var killer = t.Runtime.CreateObject("killer").AddComponent<Probe>();
        killer.OnUpdate = k =>
        {
            // The counter is already raised when the callback runs, so 1 means the first update
            // and the rest happens only once.
            if (k.Updates != 1) return;
            item.Destroy();
            item.Destroy(); // twice is the same as once
            // Still there for the rest of this frame.
            Assert.NotNull(t.Runtime.Find("item"));
            Assert.Single(container.Children);
            Assert.Equal(0, itemProbe.Destroys);
            k.StartTask(LookAtEndOfFrame());
        };
        t.Host.Frame();

        Assert.Equal(new[] { "True 0" }, seenAtEndOfFrame);
        Assert.Null(t.Runtime.Find("item"));
        Assert.Null(t.Runtime.Find("icon"));
        Assert.Empty(container.Children);
        Assert.True(item.IsDestroyed);
        Assert.Equal(1, itemProbe.Destroys);
        Assert.Equal(1, childProbe.Destroys);
        // The count is taken after the removal; further frames must neither update the component
        // nor destroy it again.
        var updates = itemProbe.Updates;
        t.Host.Advance(0.2);
        Assert.Equal(updates, itemProbe.Updates);
        Assert.Equal(1, itemProbe.Destroys);
        Assert.Null(item.GetComponent<Probe>());
    }

    [Fact]
    public void Clearing_a_container_and_refilling_it_in_one_frame_leaves_only_the_new_children()
    {
        using var t = new TestHost();
        var container = t.Runtime.CreateObject("area_body");
        var template = t.Runtime.CreateTemplate("row");
        for (int i = 0; i < 3; i++) template.Instantiate(container).Name = "old" + i;
        t.Host.Frame();

        // Destroy leaves the child list unchanged until the frame ends, which is why it can be
        // called while looping over that list.
        foreach (var child in container.Children) child.Destroy();
        for (int i = 0; i < 2; i++) template.Instantiate(container).Name = "new" + i;
        // Three marked children and two new ones are listed together, so code that counts children
        // in this frame sees both groups.
        Assert.Equal(5, container.Children.Count);
        t.Host.Frame();
        Assert.Equal(new[] { "new0", "new1" }, container.Children.Select(c => c.Name));
    }

    [Fact]
    public void Destroying_a_root_removes_it_from_the_scene()
    {
        using var t = new TestHost();
        var root = t.Runtime.CreateObject("popup");
        t.Runtime.CreateObject("inner", root);
        root.Destroy();
        t.Host.Frame();
        Assert.DoesNotContain(root, t.Runtime.Roots);
        Assert.Null(t.Runtime.Find("popup"));
        Assert.Null(t.Runtime.Find("inner"));
    }

    [Fact]
    public void An_exception_in_OnDestroy_is_logged_and_the_rest_still_goes()
    {
        using var t = new TestHost();
        var o = t.Runtime.CreateObject("fragile");
        // The first component throws while the object is being removed. The second one on the same
        // object and the separate sibling must still be cleaned up, with exactly one error logged.
        o.AddComponent<Probe>().OnDestroyed = _ => throw new InvalidOperationException("cleanup failed");
        var second = o.AddComponent<Probe>();
        var sibling = t.Runtime.CreateObject("sibling");
        t.Host.Frame();
        o.Destroy();
        sibling.Destroy();
        t.Host.Frame();
        Assert.Equal(1, second.Destroys);
        Assert.True(sibling.IsDestroyed);
        Assert.Contains("cleanup failed", Assert.Single(t.Errors));
    }

    [Fact]
    public void A_component_made_during_the_frame_of_its_destruction_never_runs()
    {
        using var t = new TestHost();
        var creator = t.Runtime.CreateObject("creator").AddComponent<Probe>();
        Probe? made = null;
        creator.OnUpdate = c =>
        {
            // Creates and destroys the object within one update, so its component is gone before
            // its first start could come.
            if (c.Updates != 1) return;
            var o = t.Runtime.CreateObject("short-lived");
            made = o.AddComponent<Probe>();
            o.Destroy();
        };
        t.Host.Advance(0.1);
        Assert.NotNull(made);
        Assert.Equal(0, made!.Starts);
        Assert.Equal(0, made.Updates);
    }
}
