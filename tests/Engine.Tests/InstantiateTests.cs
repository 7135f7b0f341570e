/*
 * Pins down what Instantiate and Template.Capture carry over from an object tree. Each test fills
 * a source object, copies it and checks the copy field by field: values must match, references
 * inside the tree must point into the copy, references outside it must stay, and arrays and lists
 * must be separate. Holder also counts its Awake calls, which shows when a copy or template wakes.
 * The value test changes the source after copying to expose shared storage.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class InstantiateTests
{
    [Serializable]
    public sealed class Entry
    {
        public string Text = "";
        /// <summary>
        /// A reference nested in a list element, so remapping has to reach inside plain
        /// serializable objects as well as component fields.
        /// </summary>
        public Holder? Target;
    }

    public sealed class Holder : Behaviour
    {
        public int Count = 1;
        public SceneObject? Child;
        public Holder? Other;
        public List<Entry> Entries = new();
        public int[] Numbers = [1, 2];
        /// <summary>
        /// Private but marked SerializeField, so its value is expected in the copy.
        /// </summary>
        [SerializeField] private string _secret = "a";
        /// <summary>
        /// Private and unmarked, so the copy keeps the initializer's "fresh" whatever the source
        /// holds.
        /// </summary>
        private string _runtimeOnly = "fresh";
        /// <summary>
        /// Left out of copying so that it counts the wakes of this instance alone. The source
        /// already stands at 1, and a copied count would read 2 after the copy woke.
        /// </summary>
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
        // Stands outside the Dialog tree, so the copy must keep pointing at this same object.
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
        // The source refers to its own child; the copy must refer to the copied child, or a change
        // through the copy would reach the original.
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
        // The panel is live and has woken once by now, so the zero count below shows that neither
        // the count nor an Awake call reaches the template.
        var template = Template.Capture(source);
        // With the source gone at once, the lookup of "Panel" could find nothing but the
        // template's root, which must stay out of the scene.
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
        // The path lookup shows that the copy is live and placed under its parent, unlike the
        // template it came from.
        Assert.Same(copy, SceneObject.Find("Canvas/Panel(Clone)"));
    }

    [Fact]
    public void InactiveOriginalGivesAnInactiveCopyThatWakesWhenShown()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var source = new SceneObject("Hidden");
        // Switched off before the component is added, so Holder has not woken when the copy is
        // made.
        source.SetActive(false);
        source.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(source);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.Awakes);
        // Activation is what wakes the copy: its count goes from 0 to 1 here.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Awakes);
    }

    public enum Mood : byte
    {
        Calm,
        Cross = 7,
    }

    /// <summary>
    /// A struct without the Serializable attribute; the test expects it to be copied as a field, as
    /// a list element and inside Tuning.
    /// </summary>
    public struct Pose
    {
        public Vector3 At;
        public Quaternion Turn;
        public bool Flipped;
    }

    /// <summary>
    /// Holds a string reference next to a number, so it is not a plain block of values as Pose is.
    /// </summary>
    public struct Labelled
    {
        public string Label;
        public int Rank;
    }

    [Serializable]
    public sealed class Tuning
    {
        public float Gain;
        public Pose Pose;
        public long[] Steps = [];
    }

    public class ValuesBase : Behaviour
    {
        public double Weight;
        /// <summary>
        /// Private in a base class: reflection over Values alone does not return it, so a copier
        /// has to visit the base type too.
        /// </summary>
        [SerializeField] private Vector2 _offset;

        public Vector2 Offset { get => _offset; set => _offset = value; }
    }

    public sealed class Values : ValuesBase
    {
        public bool On;
        public byte Small;
        public float Speed;
        public Mood Mood;
        public Pose Pose;
        public int? Limit;
        public Labelled Labelled;
        public decimal Price;
        public float[] Curve = [];
        public Vector3[] Points = [];
        public List<Pose> Poses = new();
        public Tuning Tuning = new();
        [NonSerialized] public Vector3 Scratch;
    }

    [Fact]
    public void CopiedValueFieldsAreEqualAndTheirArraysAndListsIndependent()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var pose = new Pose { At = new Vector3(1f, -2f, 3.5f), Turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.7f), Flipped = true };
        var source = new SceneObject("Values").AddComponent<Values>();
        source.Weight = 2.25;
        source.Offset = new Vector2(4f, -8f);
        source.On = true;
        source.Small = 200;
        source.Speed = 3.75f;
        source.Mood = Mood.Cross;
        source.Pose = pose;
        source.Limit = 12;
        source.Labelled = new Labelled { Label = "north", Rank = 3 };
        source.Price = 19.99m;
        source.Curve = [0f, 0.5f, 1f];
        source.Points = [Vector3.UnitX, Vector3.UnitY];
        source.Poses = [pose, default];
        source.Tuning = new Tuning { Gain = 0.8f, Pose = pose, Steps = [5L, -6L] };
        // Set to a non-zero value so that the zero expected in the copy proves the field was
        // skipped.
        source.Scratch = Vector3.One;

        var copy = EngineObject.Instantiate(source.SceneObject).GetComponent<Values>()!;

        // Comparing tuples checks six fields at once; Weight and Offset come from the base class.
        Assert.Equal((2.25, new Vector2(4f, -8f), true, (byte)200, 3.75f, Mood.Cross), (copy.Weight, copy.Offset, copy.On, copy.Small, copy.Speed, copy.Mood));
        Assert.Equal(pose, copy.Pose);
        Assert.Equal(12, copy.Limit);
        Assert.Equal(("north", 3), (copy.Labelled.Label, copy.Labelled.Rank));
        Assert.Equal(19.99m, copy.Price);
        Assert.Equal(Vector3.Zero, copy.Scratch);
        Assert.Equal(source.Curve, copy.Curve);
        Assert.Equal(source.Points, copy.Points);
        Assert.Equal(source.Poses, copy.Poses);
        Assert.Equal((0.8f, pose), (copy.Tuning.Gain, copy.Tuning.Pose));
        Assert.Equal(source.Tuning.Steps, copy.Tuning.Steps);

        // From here the source changes and the copy must not. Curve[1] becomes 9 in the source and
        // stays 0.5 in the copy; Poses grows to 3 there and stays 2 here.
        source.Curve[1] = 9f;
        source.Points[0] = Vector3.Zero;
        source.Poses.Add(pose);
        source.Tuning.Steps[0] = 0L;
        source.Pose.At = Vector3.Zero;
        Assert.Equal([0f, 0.5f, 1f], copy.Curve);
        Assert.Equal(Vector3.UnitX, copy.Points[0]);
        Assert.Equal(2, copy.Poses.Count);
        Assert.Equal([5L, -6L], copy.Tuning.Steps);
        Assert.Equal(pose, copy.Pose);
        // Tuning is a class, so equal contents would also pass with one shared instance; this
        // rules that out.
        Assert.NotSame(source.Tuning, copy.Tuning);
    }
}
