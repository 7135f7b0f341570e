using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class InstantiateTests
{
    [Serializable]
    public sealed class Entry
    {
        public string Text = "";
        public Holder? Target;
    }

    public sealed class Holder : Behaviour
    {
        public int Count = 1;
        public SceneObject? Child;
        public Holder? Other;
        public List<Entry> Entries = new();
        public int[] Numbers = [1, 2];
        [SerializeField] private string _secret = "a";
        private string _runtimeOnly = "fresh";
        [NonSerialized] public int Awakes;

        public string Secret { get => _secret; set => _secret = value; }
        public string RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void CopyIsNamedWithCloneSuffixAndReferencesPointIntoTheCopy()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var outside = new SceneObject("Outside").AddComponent<Holder>();
        var root = new SceneObject("Dialog");
        var child = new SceneObject("Button");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Count = 5;
        holder.Child = child;
        holder.Other = outside;
        holder.Entries.Add(new Entry { Text = "ok", Target = childHolder });
        holder.Secret = "b";
        holder.RuntimeOnly = "changed";

        var copy = EngineObject.Instantiate(root);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.Find("Button")!.SceneObject;

        Assert.Equal("Dialog(Clone)", copy.Name);
        Assert.Equal("Button", copyChild.Name);
        Assert.Equal(5, copyHolder.Count);
        Assert.Same(copyChild, copyHolder.Child);
        Assert.Same(outside, copyHolder.Other);
        Assert.Same(copyChild.GetComponent<Holder>(), copyHolder.Entries[0].Target);
        Assert.NotSame(holder.Entries, copyHolder.Entries);
        Assert.NotSame(holder.Numbers, copyHolder.Numbers);
        Assert.Equal("b", copyHolder.Secret);
        Assert.Equal("fresh", copyHolder.RuntimeOnly);
        Assert.Equal(1, copyHolder.Awakes);
        Assert.NotEqual(holder.InstanceId, copyHolder.InstanceId);
    }

    [Fact]
    public void TemplatesAreNeverLiveAndCopiesWakeUnderTheirParent()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var source = new SceneObject("Panel");
        source.AddComponent<Holder>().Count = 3;
        var template = Template.Capture(source);
        EngineObject.DestroyImmediate(source);

        Assert.True(template.Root.IsPrototype);
        Assert.Null(SceneObject.Find("Panel"));
        Assert.Equal(0, template.Root.GetComponent<Holder>()!.Awakes);

        var parent = new SceneObject("Canvas");
        var copy = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Equal(3, copy.GetComponent<Holder>()!.Count);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Awakes);
        Assert.Same(copy, SceneObject.Find("Canvas/Panel(Clone)"));
    }

    [Fact]
    public void InactiveOriginalGivesAnInactiveCopyThatWakesWhenShown()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var source = new SceneObject("Hidden");
        source.SetActive(false);
        source.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(source);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Awakes);
    }
}
