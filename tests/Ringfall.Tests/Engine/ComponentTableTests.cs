using System.Reflection;
using System.Reflection.Emit;
using Xunit;

namespace Ringfall.Tests.Engine;

/// <summary>
/// The members the component generator writes into each class: cloning of every kind of field it copies,
/// frame hooks overridden by a base class, and the refusal of a class that has no generated members.
/// </summary>
public partial class ComponentTableTests
{
    private partial class Linked : Component
    {
        public SceneObject? Self;
        public Linked? Peer;
        public SceneObject? Outside;
        public SceneObject[] Array = System.Array.Empty<SceneObject>();
        public readonly List<SceneObject> Objects = new();
        public List<int> Numbers = new();
        public object? Boxed;
        public float Value;
        public string Text = "";
        private Collider? _hidden;

        public Collider? Hidden { get => _hidden; set => _hidden = value; }

        public SceneObject? Settable { get; set; }
    }

    // No field or hook of its own: what it has comes from its base class.
    private partial class Derived : Linked
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    private sealed partial class AfterBase : Derived { }

    // Clones another template from its creation step, while the engine is still placing its own clone.
    private sealed partial class Spawner : Component
    {
        public SceneObject? Self;
        public SceneObject? Template;
        public SceneObject? Spawned;

        protected internal override void OnCreate()
        {
            if (Template is not null) Spawned = World.Instantiate(Template, default, System.Numerics.Quaternion.Identity);
        }
    }

    [Fact]
    public void A_clone_gets_its_own_lists_and_arrays_and_every_reference_into_the_template_points_into_the_clone()
    {
        var w = TestWorlds.Quiet();
        var outside = w.CreateObject("outside");
        var template = new SceneObject("t");
        var child = new SceneObject("c");
        child.SetParent(template, keepWorld: false);
        var col = child.AddComponent<Collider>();
        var peer = child.AddComponent<Linked>();
        var l = template.AddComponent<AfterBase>();
        l.Self = template;
        l.Peer = peer;
        l.Outside = outside;
        l.Array = new[] { child, outside };
        l.Objects.Add(template);
        l.Objects.Add(outside);
        l.Numbers.Add(7);
        l.Boxed = child;
        l.Value = 2.5f;
        l.Text = "kept";
        l.Hidden = col;
        l.Settable = child;

        var copy = w.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        var c = copy.GetComponent<AfterBase>()!;
        var copyChild = copy.GetChild(0);

        Assert.Same(copy, c.Self);
        Assert.Same(copyChild.GetComponent<Linked>(), c.Peer);
        Assert.Same(outside, c.Outside);
        Assert.Equal(new[] { copyChild, outside }, c.Array);
        Assert.NotSame(l.Array, c.Array);
        Assert.Equal(new[] { copy, outside }, c.Objects);
        Assert.NotSame(l.Objects, c.Objects);
        Assert.Equal(new[] { 7 }, c.Numbers);
        Assert.NotSame(l.Numbers, c.Numbers);
        Assert.Same(copyChild, c.Boxed);
        Assert.Equal(2.5f, c.Value);
        Assert.Equal("kept", c.Text);
        Assert.Same(copyChild.GetComponent<Collider>(), c.Hidden);
        Assert.Same(copyChild, c.Settable);
        // The template keeps its own references.
        Assert.Same(template, l.Self);
        Assert.Same(child, l.Array[0]);
        Assert.Same(col, l.Hidden);
    }

    [Fact]
    public void A_clone_made_from_a_creation_step_of_another_clone_keeps_both_clones_references_apart()
    {
        var w = TestWorlds.Quiet();
        var inner = new SceneObject("inner");
        var innerSpawner = inner.AddComponent<Spawner>();
        innerSpawner.Self = inner;
        var outer = new SceneObject("outer");
        var outerSpawner = outer.AddComponent<Spawner>();
        outerSpawner.Self = outer;
        outerSpawner.Template = inner;

        var copy = w.Instantiate(outer, default, System.Numerics.Quaternion.Identity);
        var c = copy.GetComponent<Spawner>()!;
        Assert.Same(copy, c.Self);
        Assert.NotNull(c.Spawned);
        Assert.NotSame(inner, c.Spawned);
        Assert.Same(c.Spawned, c.Spawned!.GetComponent<Spawner>()!.Self);

        // The next clone of the inner template is not redirected to the first one.
        var again = w.Instantiate(inner, default, System.Numerics.Quaternion.Identity);
        Assert.Same(again, again.GetComponent<Spawner>()!.Self);
    }

    [Fact]
    public void A_frame_hook_overridden_only_by_a_base_class_still_runs()
    {
        var w = TestWorlds.Quiet();
        w.DefineScene("s", world => world.CreateObject("d").AddComponent<AfterBase>());
        w.LoadSceneNow("s");
        for (int i = 0; i < 3; i++) w.RunFrame(0.1f, default);
        Assert.Equal(3, w.FindFirst<AfterBase>()!.Frames);
    }

    [Fact]
    public void A_component_class_without_generated_members_is_refused_when_added()
    {
        // As a class compiled without the generator would be: built at run time, which only a test may do.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Bare"), AssemblyBuilderAccess.Run).DefineDynamicModule("Bare");
        var type = module.DefineType("NotGenerated", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var bare = (Component)Activator.CreateInstance(type.CreateType())!;

        var o = new SceneObject("o");
        var ex = Assert.Throws<InvalidOperationException>(() => o.AddComponent(bare));
        Assert.Contains("NotGenerated has no generated component table: declare the class partial", ex.Message);
        Assert.Empty(o.Components);
    }
}
