/*
 * Pins down the order in which a World calls the steps of its components over loading, frames,
 * cloning and destruction, and what its registries and clones contain. Probe writes each step it
 * receives into one static list, and SceneOf empties that list, defines a scene with one probe per
 * id and loads it at once. Tests then clear the list again where they want the calls of a single
 * stretch. Holder serves the cloning test, which looks at references instead of calls.
 */
using Xunit;

namespace Ringfall.Tests.Engine;

public partial class LifecycleTests
{
    private sealed partial class Probe : Component
    {
        /// <summary>
        /// Shared by all probes, so that the order between different components can be seen. This
        /// relies on xUnit running the tests of one class one after another; each test that reads
        /// it starts from the clearing in SceneOf.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        public bool ThrowInFrame;

        protected internal override void OnCreate() => Calls.Add($"create {Id}");
        protected internal override void OnEnable() => Calls.Add($"enable {Id}");
        protected internal override void OnStart() => Calls.Add($"start {Id}");
        protected internal override void OnFrame()
        {
            // Noted before the throw, so a frame step that fails still appears in the list.
            Calls.Add($"frame {Id}");
            if (ThrowInFrame) throw new InvalidOperationException("boom in " + Id);
        }
        protected internal override void OnAfterFrame() => Calls.Add($"after {Id}");
        protected internal override void OnDisable() => Calls.Add($"disable {Id}");
        protected internal override void OnDestroy() => Calls.Add($"destroy {Id}");
    }

    private static World SceneOf(params string[] ids)
    {
        Probe.Calls.Clear();
        var w = TestWorlds.Quiet();
        int load = 0;
        w.DefineScene("s", world =>
        {
            // Counts the runs of this callback, so a reload names its probes a2 where the first
            // load named them a1, and old and new can be told apart.
            load++;
            // The id is set after AddComponent has returned, yet the creation step already reports
            // it: while a scene is being built, creation waits until the callback is done.
            foreach (var id in ids) world.CreateObject(id).AddComponent<Probe>().Id = $"{id}{load}";
        });
        w.LoadSceneNow("s");
        return w;
    }

    [Fact]
    public void A_loaded_scene_creates_everything_before_enabling_and_starts_before_the_first_frame()
    {
        var w = SceneOf("a", "b");
        Assert.Equal(new[] { "create a1", "create b1", "enable a1", "enable b1" }, Probe.Calls);
        Probe.Calls.Clear();
        w.RunFrame(1f / 60f, default);
        // Each phase goes through both components before the next phase begins; a component does
        // not run its whole frame in one go.
        Assert.Equal(new[] { "start a1", "start b1", "frame a1", "frame b1", "after a1", "after b1" }, Probe.Calls);
    }

    [Fact]
    public void A_reload_runs_the_old_scenes_destroy_steps_before_the_new_scenes_creation_steps()
    {
        var w = SceneOf("a");
        w.RunFrame(1f / 60f, default);
        Probe.Calls.Clear();
        // Unlike LoadSceneNow, this call just records the request, and the next RunFrame carries
        // it out before its start and frame steps.
        w.LoadScene("s");
        Assert.Empty(Probe.Calls); // a load asked for mid-frame waits for the next frame
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "disable a1", "destroy a1", "create a2", "enable a2", "start a2", "frame a2", "after a2" }, Probe.Calls);
    }

    [Fact]
    public void A_kept_object_survives_the_reload_and_keeps_running()
    {
        var w = SceneOf("a");
        var kept = w.CreateObject("kept");
        kept.AddComponent<Probe>().Id = "k";
        w.KeepAcrossLoads(kept);
        w.RunFrame(1f / 60f, default);
        Probe.Calls.Clear();
        w.LoadScene("s");
        w.RunFrame(1f / 60f, default);
        Assert.DoesNotContain("destroy k", Probe.Calls);
        Assert.Contains("frame k", Probe.Calls);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void An_inactive_object_is_created_when_it_first_becomes_active_and_started_before_its_next_frame()
    {
        var w = SceneOf();
        var o = w.CreateObject("late");
        // Deactivated before the probe is added, so adding it triggers no step, and the id is in
        // place by the time the first one is noted.
        o.SetActive(false);
        o.AddComponent<Probe>().Id = "late";
        w.RunFrame(1f / 60f, default);
        Assert.Empty(Probe.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "create late", "enable late" }, Probe.Calls);
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "create late", "enable late", "start late", "frame late", "after late" }, Probe.Calls);
    }

    [Fact]
    public void A_clone_of_a_started_object_is_created_enabled_and_started_as_a_new_one()
    {
        var w = SceneOf("a");
        w.RunFrame(1f / 60f, default);
        Probe.Calls.Clear();
        var copy = w.Instantiate(w.FindObject("a")!);
        Assert.Equal(new[] { "create a1", "enable a1" }, Probe.Calls); // the copy, under the original's scene values
        copy.GetComponent<Probe>()!.Id = "copy";
        Probe.Calls.Clear();
        w.RunFrame(1f / 60f, default);
        // Only the copy starts, since the original did so in the frame before the cloning. From
        // there on the two share each phase, the original first.
        Assert.Equal(new[] { "start copy", "frame a1", "frame copy", "after a1", "after copy" }, Probe.Calls);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var w = SceneOf("a");
        var o = w.FindObject("a")!;
        // Marks the object and no more: until the frame ends it still counts as existing, so code
        // running later in the same frame can go on using it.
        w.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.True(SceneObject.Exists(o));
        // Ends the frame directly, without running one, which shows that the removal belongs to
        // this step.
        w.EndFrame();
        Assert.True(o.IsDestroyed);
        Assert.False(SceneObject.Exists(o));
        Assert.Contains("destroy a1", Probe.Calls);
        Assert.Null(w.FindFirst<Probe>());
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_with_its_stack_trace_and_the_frame_loop_goes_on()
    {
        var w = SceneOf("a", "b");
        w.FindObject("a")!.GetComponent<Probe>()!.ThrowInFrame = true;
        var seen = new List<(string Message, string Stack, LogKind Kind)>();
        w.Log.SetListener((m, s, k) => seen.Add((m, s, k)));
        w.RunFrame(1f / 60f, default);
        w.RunFrame(1f / 60f, default);
        // One exception for each of the two frames: a component that threw is not switched off but
        // called again in the next frame.
        Assert.Equal(2, w.Log.ExceptionCount);
        var (message, stack, kind) = seen.First(x => x.Kind == LogKind.Exception);
        Assert.Contains("boom in a1", message);
        Assert.Contains(nameof(Probe), stack);
        Assert.Equal(2, Probe.Calls.Count(c => c == "frame b1")); // the other component still ran, both frames
        // The failing component still gets its own after-frame step in both frames, so an
        // exception ends one step and not the rest of that component's frame.
        Assert.Equal(2, Probe.Calls.Count(c => c == "after a1"));
    }

    [Fact]
    public void Registries_find_and_count_only_active_components()
    {
        var w = SceneOf("a", "b");
        Assert.Equal(2, w.CountActive<Probe>());
        w.FindObject("a")!.SetActive(false);
        Assert.Equal(1, w.CountActive<Probe>());
        Assert.Equal("b1", w.FindFirst<Probe>()!.Id);
        // A disabled component drops out of the registry although its object is still active, just
        // as a component on an inactive object does.
        w.FindObject("b")!.GetComponent<Probe>()!.Enabled = false;
        Assert.Equal(0, w.CountActive<Probe>());
    }

    private sealed partial class Holder : Component
    {
        /// <summary>
        /// The three fields cover a direct reference into the template, references inside a list,
        /// and one to an object outside it. The first two must be redirected and the last kept.
        /// </summary>
        public SceneObject? Child;
        public List<Collider> Colliders = new();
        public SceneObject? Outside;
    }

    [Fact]
    public void Instantiating_a_template_clones_the_hierarchy_and_redirects_references_into_the_clone()
    {
        var w = SceneOf();
        var outside = w.CreateObject("outside");
        // Built with the constructor instead of CreateObject, so it belongs to no scene and its
        // place is Template.
        var template = new SceneObject("t");
        var child = new SceneObject("c");
        child.SetParent(template, keepWorld: false);
        child.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        var col = child.AddComponent<Collider>();
        var h = template.AddComponent<Holder>();
        h.Child = child;
        h.Colliders.Add(col);
        h.Outside = outside;

        var parent = w.CreateObject("parent");
        parent.LocalRotation = Euler.FromDegrees(0, 90, 0);
        // The clone is placed under a turned parent, and its height is compared to four decimals
        // to allow for rounding in the transforms.
        var copy = w.Instantiate(template, new System.Numerics.Vector3(0, 5, 0), System.Numerics.Quaternion.Identity, parent);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.GetChild(0), ch.Child);
        Assert.Same(copy.GetChild(0).GetComponent<Collider>(), Assert.Single(ch.Colliders));
        Assert.NotSame(h.Colliders, ch.Colliders);
        Assert.Same(outside, ch.Outside);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(5f, copy.Position.Y, 4);
        // The template is untouched and outside the scene.
        Assert.Same(child, h.Child);
        Assert.Equal(ObjectPlace.Template, template.Place);
        // The one counted is the clone's; the template has a Holder too, but it is never
        // registered as active.
        Assert.Equal(1, w.CountActive<Holder>());
    }
}
