/*
 * Pins the JSON format of behaviour trees: what Read accepts, what Write produces and how errors
 * point at the bad entry. In the text, "bb" holds the blackboard keys and "des" or "ser" the root
 * entry; an entry has its class name in "na" and its members, including nested children, in "no".
 * TreeText builds most inputs, and error paths such as des.no.des[1] follow the same nesting. The
 * second class registers its own node class in the static registry and resets it after each test.
 */
using System.Text;
using Bonsai;
using Newtonsoft.Json;
using static Gameplay.Tests.Trees.TreeText;
using Status = Bonsai.BehaviourNode.Status;

namespace Gameplay.Tests.Trees;

public class TreeJsonTests
{
    /// <summary>
    /// The "or" numbers are the pre-order positions, which is also what Write stores, so this text
    /// round-trips apart from the name of the child member.
    /// </summary>
    private const string Example =
        "{\"bb\":{\"ks\":[\"target\"]},\"des\":{\"na\":\"Bonsai.Sequence\",\"no\":{\"or\":0,\"des\":[{\"na\":\"Bonsai.Wait\",\"no\":{\"or\":1,\"tm\":{\"in\":2.0,\"de\":0.0}}},{\"na\":\"Bonsai.Idle\",\"no\":{\"or\":2}}]}}}";

    [Fact]
    public void Read_TheStoredExample()
    {
        BehaviourTree tree = BehaviourTreeJson.Read(Example);
        tree.Start();

        Assert.Equal([typeof(Sequence), typeof(Wait), typeof(Idle)], tree.Nodes.Select(n => n.GetType()));
        Assert.Equal([0, 1, 2], tree.Nodes.Select(n => n.PreOrderIndex));
        Assert.Equal(1, tree.Height);
        Assert.Equal(2f, ((Wait)tree.GetNode(1)).timer.interval);
        Assert.True(tree.Blackboard!.IsUnset("target"));
        Assert.Same(tree.Root, tree.GetNode(2).Parent);
        // The parsed entry is only an input for building the nodes and is dropped once they exist.
        Assert.Null(tree.JsonDeserializeData);
    }

    [Fact]
    public void Read_StoredOrdersOnlyOrderTheNodes()
    {
        // The replacements must go from the highest number down. Starting with 0 would turn it
        // into 10, which the search for "or":1 would then match and garble.
        BehaviourTree tree = BehaviourTreeJson.Read(Example.Replace("\"or\":2", "\"or\":30").Replace("\"or\":1", "\"or\":20").Replace("\"or\":0", "\"or\":10"));

        Assert.Equal([0, 1, 2], tree.Nodes.Select(n => n.PreOrderIndex));
        Assert.IsType<Idle>(tree.GetNode(2));
    }

    [Fact]
    public void Read_AbsentMembersKeepDefaultsAndUnknownOnesAreIgnored()
    {
        // The long names given to Guard and CompareEntries are not the names the format uses, so
        // they count as unknown and the defaults stay. An abort type may be a name or a number,
        // and a null child or timer is treated as absent.
        BehaviourTree tree = BehaviourTreeJson.Read(Tree(Composite(
            "Sequence",
            Decorator("Repeater", S),
            Leaf("Chance"),
            Decorator("Guard", S, "\"maxActiveGuards\":5,\"waitUntilChildAvailable\":true,\"returnSuccessOnSkip\":true"),
            Decorator("CompareEntries", S, "\"k1\":\"a\",\"k2\":\"b\",\"compareInequality\":true,\"at\":\"Both\""),
            Leaf("IsValueSet", "\"ky\":\"hp\",\"at\":1,\"des\":null"),
            Leaf("Wait", "\"tm\":null"))));

        Repeater repeater = tree.GetNodes<Repeater>().Single();
        Assert.Equal((1, false), (repeater.loopCount, repeater.infiniteLoop));
        Assert.Equal(0.5f, tree.GetNodes<Chance>().Single().chance);
        Guard guard = tree.GetNodes<Guard>().Single();
        Assert.Equal((1, false, false), (guard.maxActiveGuards, guard.waitUntilChildAvailable, guard.returnSuccessOnSkip));
        CompareEntries compare = tree.GetNodes<CompareEntries>().Single();
        Assert.Equal(("a", "b", false, AbortType.Both), (compare.key1, compare.key2, compare.compareInequality, compare.abortType));
        IsValueSet isSet = tree.GetNodes<IsValueSet>().Single();
        Assert.Equal(("hp", AbortType.LowerPriority, 0), (isSet.key, isSet.abortType, isSet.ChildCount()));
        Assert.Equal(1f, tree.GetNodes<Wait>().Single().timer.interval);
        Assert.NotNull(tree.Blackboard);
    }

    [Fact]
    public void Write_PutsTheStructureUnderSerAndReadsBackFromEither()
    {
        BehaviourTree tree = BehaviourTreeJson.Read(Example);

        string written = BehaviourTreeJson.Write(tree);
        BehaviourTree fromSer = BehaviourTreeJson.Read(written);
        // The replacement renames the member at the root and at every level below, so this reads
        // the same structure purely from "des".
        BehaviourTree fromDes = BehaviourTreeJson.Read(written.Replace("\"ser\"", "\"des\""));

        Assert.Equal(
            "{\"bb\":{\"ks\":[\"target\"]},\"ser\":{\"na\":\"Bonsai.Sequence\",\"no\":{\"or\":0,\"ser\":[{\"na\":\"Bonsai.Wait\",\"no\":{\"or\":1,\"tm\":{\"in\":2.0,\"de\":0.0}}},{\"na\":\"Bonsai.Idle\",\"no\":{\"or\":2}}]}}}",
            written);
        Assert.DoesNotContain("\"des\"", written);
        // Comparing the type and the parent's index of each node proves equal structure without
        // relying on object identity.
        Assert.Equal(tree.Nodes.Select(n => (n.GetType(), n.Parent?.PreOrderIndex)), fromSer.Nodes.Select(n => (n.GetType(), n.Parent?.PreOrderIndex)));
        Assert.Equal(written, BehaviourTreeJson.Write(fromDes));
    }

    /// <summary>
    /// Each row holds the text, the expected node path, the expected class name and a piece of the
    /// message. The path is null when the error belongs to no node, as with broken JSON or
    /// blackboard keys, and the class is null when the entry gives no usable name. Stored orders
    /// must strictly rise in pre-order, so siblings with 2 then 1 fail, and so does a child that
    /// repeats its parent's 0.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Malformed => new()
    {
        { Tree(Composite("Sequence", S, Leaf("Nope"))), "des.no.des[1]", "Bonsai.Nope", "no node class is registered" },
        { Tree(Composite("Sequence", "{\"na\":\"Bonsai.Idle\",\"no\":5}")), "des.no.des[0]", "Bonsai.Idle", "must be a JSON object" },
        { Tree(Decorator("Repeater", S, "\"lc\":\"many\"")), "des", "Bonsai.Repeater", "does not fit" },
        { Tree(Composite("Sequence", Leaf("Wait", "\"tm\":{\"in\":\"soon\"}"))), "des.no.des[0]", "Bonsai.Wait", "does not fit" },
        { Tree(Decorator("IsValueSet", S, "\"at\":7")), "des", "Bonsai.IsValueSet", "abort type" },
        { Tree(Decorator("IsValueSet", S, "\"at\":\"Sideways\"")), "des", "Bonsai.IsValueSet", "does not fit" },
        { Tree(Composite("Sequence", Leaf("Idle", "\"or\":2"), Leaf("Idle", "\"or\":1"))), "des.no.des[1]", "Bonsai.Idle", "stored order ('or' 1)" },
        { Tree(Composite("Sequence", Leaf("Idle", "\"or\":0"))).Replace("\"des\":[", "\"or\":0,\"des\":["), "des.no.des[0]", "Bonsai.Idle", "stored order ('or' 0)" },
        { Tree("{\"na\":\"Bonsai.Sequence\",\"no\":{\"des\":{}}}"), "des", "Bonsai.Sequence", "must be an array" },
        { Tree("{\"na\":\"Bonsai.Inverter\",\"no\":{\"des\":[]}}"), "des", "Bonsai.Inverter", "must be one node entry" },
        { Tree(Composite("Selector", "5")), "des.no.des[0]", null, "must be a JSON object" },
        { Tree(Composite("Selector", "{\"no\":{}}")), "des.no.des[0]", null, "names no node class" },
        { Tree(Composite("Selector", "{\"na\":3}")), "des.no.des[0]", null, "must be a string" },
        { "{", null, null, "not valid JSON" },
        { "[]", null, null, "must be a JSON object" },
        { "{}", null, null, "no root entry" },
        { Tree(S) + " 1", null, null, "Additional text" },
        { "{\"des\":" + S + ",\"des\":" + S + "}", null, null, "not valid JSON" },
        { "{\"bb\":{\"ks\":[\"a\",4]},\"des\":" + S + "}", null, null, "'bb.ks[1]' must be a string" },
        { Tree(S, "a", "a"), null, null, "declares the key 'a' twice" },
        { "{\"bb\":[],\"des\":" + S + "}", null, null, "must be an object" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Read_MalformedTree_FailsNamingTheNode(string text, string? path, string? nodeClass, string fragment)
    {
        var error = Assert.Throws<BehaviourTreeFormatException>(() => BehaviourTreeJson.Read(text));

        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
        Assert.Equal(path, error.NodePath);
        Assert.Equal(nodeClass, error.NodeClass);
        // When the class is known, the message must name it too, so that the text alone is enough
        // to find the entry.
        if (nodeClass is not null)
        {
            Assert.Contains(nodeClass, error.Message, StringComparison.Ordinal);
        }
    }

    // Damage a fuzzer finds: numbers out of range, members of the wrong kind, repeated members.
    public static TheoryData<string> Damaged => new()
    {
        Tree(Decorator("Repeater", S, "\"lc\":99999999999")),
        Tree(Decorator("Repeater", S, "\"lc\":1e400")),
        Tree(Leaf("Wait", "\"tm\":5")),
        Tree(Leaf("Wait", "\"or\":99999999999")),
        Tree(Decorator("IsValueSet", S, "\"ky\":{}")),
        Tree(Decorator("IsValueSet", S, "\"at\":1e10")),
        "{\"bb\":{\"ks\":[\"a\"],\"ks\":[\"b\"]},\"des\":" + S + "}",
        "{\"des\":{\"na\":\"Bonsai.Success\",\"no\":{\"or\":1,\"or\":2}}}",
        "{\"des\":{\"na\":\"Bonsai.Sequence\",\"no\":{\"des\":[null]}}}",
        "{\"des\":\"x\"}",
    };

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so an overflow or JSON library
    /// exception that escapes from Read fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Read_DamagedText_FailsOnlyWithTheFormatError(string text) =>
        Assert.Throws<BehaviourTreeFormatException>(() => BehaviourTreeJson.Read(text));

    /// <summary>
    /// The limit lies somewhere between the two depths. Without one, a deeply nested text could
    /// overflow the stack, which ends the process instead of raising an exception that can be
    /// caught.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(400, true)]
    public void Read_NestingIsBounded(int depth, bool fails)
    {
        string root = S;
        for (int i = 0; i < depth; i++)
        {
            // Every wrap adds two nested JSON objects, the entry and its "no" object, so 100
            // decorators already reach past 200 levels.
            root = Decorator("Inverter", root);
        }

        if (fails)
        {
            Assert.Throws<BehaviourTreeFormatException>(() => BehaviourTreeJson.Read(Tree(root)));
        }
        else
        {
            // The extra node is the leaf in the middle: 100 inverters and one Success give 101.
            Assert.Equal(depth + 1, BehaviourTreeJson.Read(Tree(root)).Nodes.Count);
        }
    }

    [Fact]
    public void AfterDeserialize_WithABadEntry_LeavesTheTreeAsItWas()
    {
        BehaviourTree tree = BehaviourTreeJson.Read(Example);
        // The copy keeps the old nodes for comparison even if the call below were to change the
        // list behind Nodes.
        BehaviourNode[] before = tree.Nodes.ToArray();
        // The outer entry is valid and only its child names an unknown class, so the failure comes
        // after part of the new structure has been read.
        tree.JsonDeserializeData = new BehaviourNodeToken("Bonsai.Sequence", Newtonsoft.Json.Linq.JToken.Parse("{\"des\":[{\"na\":\"Bonsai.Missing\"}]}"));

        Assert.Throws<BehaviourTreeFormatException>(tree.AfterDeserialize);

        // The new nodes have to be complete before the old ones are replaced; otherwise the tree
        // would be left empty or half built.
        Assert.Equal(before, tree.Nodes);
        Assert.All(before, n => Assert.Same(tree, n.Tree));
        // The old nodes must also still work, not just be present, so the tree is started and
        // ticked once.
        tree.Start();
        tree.Tick();
        Assert.True(tree.IsRunning);
    }

    [Fact]
    public void Write_ATreeWithoutRoot_IsAnError() =>
        Assert.Throws<InvalidOperationException>(() => BehaviourTreeJson.Write(new BehaviourTree()));

    /// <summary>
    /// Built-in types get their C# keyword, other types their plain name, and a generic type loses
    /// its arity mark and arguments, so List&lt;int&gt; becomes List.
    /// </summary>
    [Theory]
    [InlineData(typeof(bool), "bool")]
    [InlineData(typeof(int), "int")]
    [InlineData(typeof(float), "float")]
    [InlineData(typeof(double), "double")]
    [InlineData(typeof(string), "string")]
    [InlineData(typeof(object), "object")]
    [InlineData(typeof(List<int>), "List")]
    [InlineData(typeof(Blackboard), "Blackboard")]
    public void NiceName_ShortensTypeNames(Type type, string expected) => Assert.Equal(expected, type.NiceName());

    /// <summary>
    /// The nodes are described without a tree or child, so Description must cope with both being
    /// absent. For conditional nodes the abort type comes first on its own line, infiniteLoop wins
    /// over loopCount, and times have two decimals. A node with nothing to say, such as Sequence,
    /// writes an empty text.
    /// </summary>
    public static TheoryData<BehaviourNode, string> Descriptions => new()
    {
        { new Repeater { infiniteLoop = true }, "Loop forever" },
        { new Repeater { loopCount = 0 }, "Don't loop" },
        { new Repeater(), "Loop once" },
        { new Repeater { loopCount = 4 }, "Loop 4 times" },
        { new Wait { timer = new Bonsai.Timer { interval = 1.5f } }, "Wait for 1.50s" },
        { new Idle(), "Run forever" },
        { new Success(), "Always succeed" },
        { new Bonsai.Failure(), "Always fail" },
        { new Sequence(), "" },
        { new Cooldown { abortType = AbortType.Both }, "Aborts Both\n冷却1.00s后执行" },
        { new TimeLimit { timer = new Bonsai.Timer { interval = 2f } }, "Aborts None\n在2.00秒后停止执行" },
        { new CompareEntries { key1 = "a", key2 = "b" }, "Aborts None\n比较 a 和 b" },
        { new CompareEntries { key1 = "a" }, "Aborts None\nKeys are not set\n" },
        { new IsValueSet { key = "hp", abortType = AbortType.Self }, "Aborts Self\n检查值是否设置: hp" },
        { new IsValueSet(), "Aborts None\nNo key is set to check" },
        { new IsValueOfType { key = "v", type = typeof(float) }, "Aborts None\nBlackboard key v is float" },
        { new Guard(), "Guarding 0\nActive allowed: 1\nSkip child branch\nFail on skip" },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void Description_Texts(BehaviourNode node, string expected)
    {
        var builder = new StringBuilder();
        node.Description(builder);

        Assert.Equal(expected.Replace("\n", Environment.NewLine, StringComparison.Ordinal), builder.ToString());
    }

    [Fact]
    public void NodeClasses_CarryTheirEditorAttributes()
    {
        BonsaiNodeAttribute? attribute = typeof(RandomSelector).GetCustomAttributes(typeof(BonsaiNodeAttribute), false).Cast<BonsaiNodeAttribute>().Single();
        Assert.Equal(("Composites/", "ShuffleQuestion"), (attribute.menuPath, attribute.texturePath));
        // A new public, concrete node class without its own BonsaiNode attribute fails here;
        // inherited attributes do not count, because the lookup passes false.
        Assert.All(typeof(BehaviourNode).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(BehaviourNode)) && !t.IsAbstract && t.IsPublic),
            t => Assert.NotEmpty(t.GetCustomAttributes(typeof(BonsaiNodeAttribute), false)));
    }
}

/// <summary>
/// The node registry is static, so these tests must not overlap with others that read or change it.
/// </summary>
[Collection(TreeStaticsCollection.Name)]
public sealed class GameplayNodeRegistrationTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test and disposes it afterwards, so a registration does
    /// not leak into the next test.
    /// </summary>
    public void Dispose() => NodeTypeUtil.ResetToBuiltIns();

    [Fact]
    public void RegisteredNodeClass_ReadsAndWritesItsDeclaredMembers()
    {
        // Registration must come before Read, which looks the class up by this name.
        NodeTypeUtil.Register<MoveTo>("Game.MoveTo");

        BehaviourTree tree = BehaviourTreeJson.Read(Tree(Composite("Sequence", "{\"na\":\"Game.MoveTo\",\"no\":{\"sp\":2.5,\"Target\":\"x\"}}")));
        string written = BehaviourTreeJson.Write(tree);

        Assert.Equal(typeof(MoveTo), NodeTypeUtil.GetNodeType("Game.MoveTo"));
        Assert.Equal(2.5f, tree.GetNodes<MoveTo>().Single().speed);
        // Target has no JsonProperty attribute, so its value in the text is ignored on reading,
        // and the exact entry below shows that it is not written either.
        Assert.Null(tree.GetNodes<MoveTo>().Single().Target);
        // The input had no stored orders; Write numbers the nodes itself, with the sequence at 0
        // and its child at 1.
        Assert.Contains("{\"na\":\"Game.MoveTo\",\"no\":{\"or\":1,\"sp\":2.5}}", written, StringComparison.Ordinal);
    }

    [Fact]
    public void RegisteringANameOfAnotherClass_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => NodeTypeUtil.Register<MoveTo>("Bonsai.Sequence"));
        // The refused call must leave the existing entry in place.
        Assert.Equal(typeof(Sequence), NodeTypeUtil.GetNodeType("Bonsai.Sequence"));
        // Lookup goes by registered names only, so the full .NET type name of an unregistered
        // class finds nothing.
        Assert.Null(NodeTypeUtil.GetNodeType("Gameplay.Tests.Trees.MoveTo"));
    }

    public sealed class MoveTo : Bonsai.Task
    {
        /// <summary>
        /// The attribute both opts the field into the format and gives it the short name used in
        /// the text.
        /// </summary>
        [JsonProperty("sp")]
        public float speed = 1f;

        public string? Target { get; set; }

        public override Status Run() => Status.Success;

        public override BehaviourNode CreateInstance() => new MoveTo();
    }
}
