/*
 * Checks what a copy of an object tree shares with its source and what it owns. MakeTemplate
 * builds a template whose Row component holds many kinds of reference, and the first two tests
 * compare its fields before and after changes to the copy. The others use smaller trees to check
 * the transform a new instance gets, when components run, what happens to tasks and dying
 * children, and how anchored layout is copied. Instantiate is used for templates, and Clone for
 * objects already in the scene.
 */
using System.Collections;
using System.Numerics;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Platform.Ui;

namespace Trays.Platform.Tests;

public class CloneTests
{
    /// <summary>A row component holding every kind of reference a scene sets up.</summary>
    // Named the way the game's components name their fields, which the cloner must copy.
#pragma warning disable IDE1006
    sealed class Row : Component
    {
        /// <summary>
        /// These fields point into the tree being cloned, directly or through a component, so the
        /// copy's must point to its own counterparts.
        /// </summary>
        public SceneObject? icon;
        public Transform? label_transform;
        public Image? img;
        public Row? self;
        /// <summary>
        /// Points at an object that isn't part of the cloned tree, so the copy must keep the same
        /// reference.
        /// </summary>
        public SceneObject? outside;
        public List<SceneObject> items = new();
        public Image[] images = Array.Empty<Image>();
        public List<int> numbers = new();
        public Dictionary<string, SceneObject> by_name = new();
        /// <summary>
        /// Declared as plain object but given a scene object, so the declared type alone doesn't
        /// tell that it needs redirecting.
        /// </summary>
        public object? boxed;
        public string title = "";
        public int clicks;
        /// <summary>
        /// The events are readonly and created by the initialiser, yet a copy must end up with
        /// listeners that call its own methods.
        /// </summary>
        public readonly UiEvent on_pick = new();
        public readonly UiEvent<string> on_text = new();

        public void pick() => clicks++;
        public void set_title(string value) => title = value;
    }
#pragma warning restore IDE1006

    /// <summary>
    /// Icon and label lie inside the template, while "Game" is a separate scene object. The items
    /// list holds one of each, so a single list has to be partly redirected and partly shared.
    /// </summary>
    static (SceneObject template, Row row, SceneObject outside) MakeTemplate(TestHost t)
    {
        var outside = t.Runtime.CreateObject("Game");
        var template = t.Runtime.CreateTemplate("row_prefab");
        var icon = t.Runtime.CreateTemplate("icon", template);
        var img = icon.AddComponent<Image>();
        var label = t.Runtime.CreateTemplate("label", template);
        var row = template.AddComponent<Row>();
        row.icon = icon;
        row.label_transform = label.Transform;
        row.img = img;
        row.self = row;
        row.outside = outside;
        row.items.Add(icon);
        row.items.Add(outside);
        row.images = new[] { img };
        row.numbers.AddRange(new[] { 1, 2, 3 });
        row.by_name["icon"] = icon;
        row.boxed = label;
        row.title = "first";
        // A method group carries the row it was taken from, so copying the delegate unchanged
        // would make the copy's event act on the template.
        row.on_pick.AddListener(row.pick);
        row.on_text.AddListener(row.set_title);
        return (template, row, outside);
    }

    [Fact]
    public void References_inside_the_cloned_tree_point_to_the_copies_and_the_rest_stays_shared()
    {
        using var t = new TestHost();
        var (template, row, outside) = MakeTemplate(t);
        var container = t.Runtime.CreateObject("list");

        var copy = template.Instantiate(container);
        var r = copy.GetComponent<Row>()!;
        var icon = copy.FindDescendant("icon")!;
        var label = copy.FindDescendant("label")!;

        Assert.NotSame(row, r);
        Assert.Same(icon, r.icon);
        Assert.Same(label.Transform, r.label_transform);
        Assert.Same(icon.GetComponent<Image>(), r.img);
        Assert.Same(r, r.self);
        Assert.Same(outside, r.outside);
        // The order is kept: the first entry becomes the copy's icon and the second is still the
        // shared object.
        Assert.Equal(new[] { icon, outside }, r.items);
        Assert.Same(icon.GetComponent<Image>(), Assert.Single(r.images));
        Assert.Same(icon, r.by_name["icon"]);
        Assert.Same(label, r.boxed);
        Assert.Equal("first", r.title);
    }

    [Fact]
    public void A_clone_owns_its_collections_and_listeners()
    {
        using var t = new TestHost();
        var (template, row, _) = MakeTemplate(t);
        var container = t.Runtime.CreateObject("list");
        var r = template.Instantiate(container).GetComponent<Row>()!;

        // Changes the copy's collections in different ways, by adding, clearing and overwriting a
        // slot; a collection shared with the template would show the change in the checks that
        // follow.
        r.numbers.Add(4);
        r.items.Clear();
        r.images[0] = null!;
        r.by_name.Clear();
        Assert.Equal(new[] { 1, 2, 3 }, row.numbers);
        Assert.Equal(2, row.items.Count);
        Assert.NotNull(row.images[0]);
        Assert.Single(row.by_name);

        // A listener bound to the template's component is bound to the copy's.
        r.on_pick.Invoke();
        Assert.Equal(1, r.clicks);
        Assert.Equal(0, row.clicks);
        // Adding to the copy must leave the template with its one listener, so the list of
        // listeners can't be shared either.
        r.on_pick.AddListener(() => { });
        Assert.Equal(1, row.on_pick.Count);
        r.on_text.Invoke("second");
        Assert.Equal(("second", "first"), (r.title, row.title));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiate_gives_unit_scale_zero_depth_no_rotation_and_an_active_copy(bool templateActive)
    {
        using var t = new TestHost();
        var container = t.Runtime.CreateObject("area_body");
        // A scaled parent shows that the unit scale is a local value: the copy gets 1 and not 0.5
        // to make up for the doubling.
        container.Transform.LocalScale = new Vector3(2, 2, 1);
        var template = t.Runtime.CreateTemplate("item_prefab");
        template.SetActive(templateActive);
        template.Transform.LocalPosition = new Vector3(3, 4, -7);
        template.Transform.LocalScale = new Vector3(0.5f, 0.25f, 3);
        template.Transform.LocalRotation = 45;
        var child = t.Runtime.CreateTemplate("child", template);
        child.Transform.LocalPosition = new Vector3(1, 1, -2);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        var copy = template.Instantiate(container);

        Assert.Same(container, copy.Parent);
        Assert.Contains(copy, container.Children);
        // X and y come from the template, but its depth of -7 is replaced by 0. The scale and the
        // 45 degree rotation are reset in the same way.
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(0, copy.Transform.LocalRotation);
        // Both theory cases expect an active copy, so an inactive template still gives a visible
        // one.
        Assert.True(copy.ActiveSelf);
        // Children keep their own transforms.
        var cchild = copy.FindDescendant("child")!;
        Assert.Equal(new Vector3(1, 1, -2), cchild.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), cchild.Transform.LocalScale);
        // The template is untouched.
        Assert.Equal(templateActive, template.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, -7), template.Transform.LocalPosition);
        Assert.Equal(45, template.Transform.LocalRotation);
        Assert.False(template.InScene);
    }

    [Fact]
    public void Templates_never_run_and_their_clones_in_the_scene_do()
    {
        using var t = new TestHost();
        var template = t.Runtime.CreateTemplate("prefab");
        var probe = template.AddComponent<Probe>();
        var nested = t.Runtime.CreateTemplate("inner", template).AddComponent<Probe>();
        // Lets several frames pass so that a template's components would have had the chance to
        // start and update.
        t.Host.Advance(0.1);
        Assert.Equal(0, probe.Starts + probe.Updates + nested.Starts);

        var container = t.Runtime.CreateObject("container");
        var copy = template.Instantiate(container);
        t.Host.Frame();
        t.Host.Frame();
        var cp = copy.GetComponent<Probe>()!;
        var cn = copy.FindDescendant("inner")!.GetComponent<Probe>()!;
        // Two frames give one start and two updates, so a component already updates in the frame
        // in which it starts. This holds for the nested object too.
        Assert.Equal((1, 2), (cp.Starts, cp.Updates));
        Assert.Equal((1, 2), (cn.Starts, cn.Updates));
        Assert.Equal(0, probe.Starts + probe.Updates);
        // The copy keeps the template's name, and a search by name finds the copy and not the
        // template.
        Assert.Same(copy, t.Runtime.Find("prefab"));
    }

    [Fact]
    public void Cloning_an_object_with_running_tasks_gives_the_copy_none()
    {
        using var t = new TestHost();
        var original = t.Runtime.CreateObject("fx");
        var probe = original.AddComponent<Probe>();
        var ticks = 0;
        // Never ends by itself and adds one per frame, so the growth of the counter tells how many
        // tasks are running.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        probe.StartTask(Tick());
        t.Host.Frame();
        var before = ticks;

        var copy = original.Clone(t.Runtime.CreateObject("container"));
        t.Host.Frame();
        Assert.Equal(before + 1, ticks); // one task still, not two
        original.Destroy();
        t.Host.Frame();
        t.Host.Frame();
        // The destroyed object lives until the end of its frame, so its task ticks once more in
        // the first frame and not in the second: before + 1 + 1. A task carried over to the copy
        // would still be counting.
        Assert.Equal(before + 2, ticks);
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void Children_waiting_to_be_destroyed_are_not_cloned()
    {
        using var t = new TestHost();
        var original = t.Runtime.CreateObject("list");
        // Destroy only marks the child, and no frame runs before the clone, so "old" is still
        // attached and has to be skipped by the cloner.
        t.Runtime.CreateObject("old", original).Destroy();
        t.Runtime.CreateObject("kept", original);
        var copy = original.Clone(t.Runtime.CreateObject("container"));
        Assert.Equal(new[] { "kept" }, copy.Children.Select(c => c.Name));
    }

    [Fact]
    public void Anchored_layout_is_copied_independently()
    {
        using var t = new TestHost();
        var container = t.Runtime.CreateObject("panel");
        container.Transform.Size = new Vector2(400, 200);
        var template = t.Runtime.CreateTemplate("bar");
        var fill = t.Runtime.CreateTemplate("fill", template);
        template.Transform.Size = new Vector2(100, 20);
        // The fill keeps a margin of 2 on each side of its parent, so a 100 by 20 bar gives 96 by
        // 16.
        fill.Transform.Anchors = RectAnchors.Stretch(2);

        var copy = template.Instantiate(container);
        var cfill = copy.FindDescendant("fill")!;
        Assert.Equal(new Vector2(96, 16), cfill.Transform.Size);
        // Resizing the copy must move only its own fill, to 300 - 4 by 40 - 4, while the
        // template's fill stays at 96 by 16.
        copy.Transform.Size = new Vector2(300, 40);
        Assert.Equal(new Vector2(296, 36), cfill.Transform.Size);
        Assert.Equal(new Vector2(96, 16), fill.Transform.Size);
        // With a shared anchors object, a later change to one bar's layout would also reach the
        // other.
        Assert.NotSame(fill.Transform.Anchors, cfill.Transform.Anchors);
    }
}
