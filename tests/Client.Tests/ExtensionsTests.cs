/*
 * Pins down the string, scene object and transform extension methods by example, edge cases
 * included. The text tests call the helpers on plain values. The hierarchy tests build small trees
 * on an engine loop that the constructor starts, mostly through Child, and check what is found,
 * created or moved. Several asserts depend on the state left by the lines before them, so their
 * order within a test matters.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client.Tests;

public sealed class ExtensionsTests : IDisposable
{
    private readonly SpineTestEngine _engine = new();

    public ExtensionsTests() => _engine.Loop.Start();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The rows sit on the edges of the ranges: U+0080 counts one and U+0081 two, U+F8F2 one and
    /// U+F8F4 two. "a中" is 1 + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData("a中", 3)]
    [InlineData("\uFF71", 1)] // half-width katakana
    [InlineData("\u0080", 1)]
    [InlineData("\u0081", 2)]
    [InlineData("\uF8F2", 1)]
    [InlineData("\uF8F4", 2)]
    [InlineData("", 0)]
    public void ByteCountsCountWideCharactersTwice(string s, int bytes) => Assert.Equal(bytes, s.GetByteCount());

    /// <summary>
    /// In "ab中c" the first two letters use 2 bytes and 中 would bring it to 4, so limit 3 stops
    /// before it and limit 4 takes it in. A limit beyond the end returns the whole text.
    /// </summary>
    [Theory]
    [InlineData("ab中c", 3, "ab")]
    [InlineData("ab中c", 4, "ab中")]
    [InlineData("ab中c", 0, "")]
    [InlineData("ab中c", 9, "ab中c")]
    public void SubstringInByteStopsBeforeTheCharacterThatPassesTheLimit(string s, int limit, string expected)
    {
        Assert.Equal(expected, s.SubstringInByte(limit));
        Assert.Equal(expected, s.SafeSubstringInByte(limit));
    }

    /// <summary>
    /// The suffix counts towards the limit: 8 less 3 dots leaves 5 characters, "hello". In the
    /// second row those five end in a space, which is dropped before the dots, so the result is
    /// shorter than 8. A text exactly at the limit is not cut.
    /// </summary>
    [Theory]
    [InlineData("hello world", 8, "...", "hello...")]
    [InlineData("hell  world", 8, "...", "hell...")]
    [InlineData("hi", 8, "...", "hi")]
    [InlineData("abcdef", 3, null, "abc")]
    [InlineData("abcdef", 6, "", "abcdef")]
    public void LimitCutsToTheRoomLeftBesideTheSuffix(string s, int max, string? suffix, string expected) =>
        Assert.Equal(expected, s.Limit(max, suffix));

    [Fact]
    public void LimitWithASuffixLongerThanTheRoomIsAnError() =>
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => "abcdef".Limit(2, "...."));

    /// <summary>
    /// Null and empty pass through unchanged. With leading underscores the lower form is not just
    /// the upper form with a small first letter: "AB" goes with "_B".
    /// </summary>
    [Theory]
    [InlineData("user_login_type", "UserLoginType", "userLoginType")]
    [InlineData("__a__b_", "AB", "_B")]
    [InlineData("x", "X", "x")]
    [InlineData("", "", "")]
    [InlineData(null, null, null)]
    public void SnakeCaseBecomesCamelCase(string? s, string? upper, string? lower)
    {
        Assert.Equal(upper, s.SnakeToUpperCamel());
        Assert.Equal(lower, s.SnakeToLowerCamel());
    }

    [Fact]
    public void TextHelpersFollowTheirTables()
    {
        Assert.Equal("xyabc", "abc".AddFront("xy"));
        // Full-width and half-width letters compare as equal, and matching part of the longer text
        // is enough.
        Assert.True("Ｈｅｌｌｏ World".CompareIgnoreWidthAndCase("hello"));
        Assert.False("abc".CompareIgnoreWidthAndCase("d"));
        Assert.Equal("1,2,3", new System.Collections.ArrayList { 1, 2, 3 }.ConcatWith(","));
        Assert.Equal("", Array.Empty<int>().ConcatWith(","));
        Assert.Equal("1.50|2.00", new[] { 1.5, 2.0 }.ConcatWith("|", "F2", CultureInfo.InvariantCulture));
        // The overload with a format throws on an empty sequence, whereas the plain one above
        // returns an empty string.
        Assert.Throws<InvalidOperationException>(() => Array.Empty<double>().ConcatWith("|", "F2", CultureInfo.InvariantCulture));
        Assert.Throws<NullReferenceException>(() => new string?[] { "a", null }.ConcatWith(","));
        Assert.Equal("d", ((string?)null).DefaultIfEmpty("d"));
        Assert.Equal("d", "  ".DefaultIfWhiteSpace("d"));
        // White space only decides whether the default is used; a text that has content keeps its
        // outer spaces.
        Assert.Equal(" x ", " x ".DefaultIfWhiteSpace("d"));
        Assert.True(((string?)null).IsNullOrWhiteSpace());
        Assert.True("abc".IncludeAny(["z", "b"]));
        Assert.False("abc".IncludeAny([]));
        Assert.Equal("ababab", "ab".Repeat(3));
        Assert.Equal("", "ab".Repeat(-1));
        Assert.Equal("ac", "abcb".ReplaceEmpty("b"));
        // The condition is on the replacement, not the text: an empty one means no change, so
        // nothing is deleted.
        Assert.Equal("abc", "abc".ReplaceIfNotNullOrEmpty("b", ""));
        Assert.Equal("abc", "abc".ReplaceIfNotNullOrWhiteSpace("b", " "));
        Assert.Equal("aXc", "abc".ReplaceIfNotNullOrWhiteSpace("b", "X"));
        Assert.Equal(["a", "", "b"], "a,,b".Split(','));
        // Called by class name because string has its own Split taking a string, which would win
        // over the extension.
        Assert.Equal(["a", "b"], StringExtensions.Split("a--b", "--"));
        Assert.Equal("a/b/c", @"a\b/c".ToMacPath());
        Assert.Equal(@"a\b\c", @"a\b/c".ToWindowsPath());
        Assert.Equal("bc", "--bc-".Trim(["-"]));
        Assert.Equal("--bc", "--bc-".TrimEnd(["-"]));
        // Each entry must be a single character; a longer one is a format error.
        Assert.Throws<FormatException>(() => "abc".Trim(["ab"]));
        Assert.True("a1b".IsMatch(@"\d"));
        Assert.Equal("a#b", "a1b".ReplaceRegex(@"\d", "#"));
        // ThrowsAny accepts the more specific exception that .NET derives from ArgumentException
        // for a bad pattern.
        Assert.ThrowsAny<ArgumentException>(() => "a".IsMatch("("));
        Assert.Equal("x=1", "x={0}".FormatWith(1));
    }

    [Fact]
    public void FindDeepSearchesDepthFirstWithTheObjectItselfFirst()
    {
        var a = new SceneObject("A");
        var b = Child(a, "B");
        var hidden = Child(a, "Hidden");
        // There are two objects named Target: this one under the active B, and another under
        // Hidden, which is switched off.
        Child(b, "Target");
        var deeper = Child(hidden, "Target");
        hidden.SetActive(false);
        Assert.Same(a, a.FindDeep("A"));
        Assert.Same(b.Transform.GetChild(0).SceneObject, a.FindDeep("Target"));
        b.Transform.GetChild(0).SceneObject.SetActive(false);
        // With the first Target off as well, both are inactive and the default search finds
        // neither.
        Assert.Null(a.FindDeep("Target"));
        Assert.Same(hidden, a.FindDeep("Hidden", includeInactive: true));
        // GetChild returns the Target under Hidden even though its parent is inactive.
        Assert.Same(deeper, hidden.GetChild("Target"));
        Assert.Same(hidden, a.FindDeepNoCase("hidDEN", true));
        Assert.Same(hidden, a.FindDeepNoCaseContain("IDD", true));
        Assert.Same(b, a.Transform.FindDeep("B"));
    }

    [Fact]
    public void HierarchyHelpersFollowTheirTables()
    {
        var a = new SceneObject("A");
        var b = Child(a, "B");
        var c = Child(b, "C");
        Assert.Equal("A/B/C", c.Transform.GetFullPath());
        // Only B is listed; C, one level further down, is not.
        Assert.Equal(["B"], a.Transform.GetAllChild(false).Select(t => t.SceneObject.Name));
        Assert.True(a.IsChildNameUnique());
        Assert.True(c.IsChildNameUnique());
        // A second B under the same parent makes the check fail; c, with no children, passed it.
        Child(a, "B");
        Assert.False(a.IsChildNameUnique());

        var made = a.GetOrCreateChild("New");
        Assert.Same(made, a.GetOrCreateChild("New"));
        Assert.Same(a.Transform, made.Transform.Parent);
        Assert.True(made.IsIdentity());
        made.Transform.LocalPosition = new Vector3(0, 0.001f, 0);
        Assert.False(made.IsIdentity());
        // A null parent stands for the scene root, where the second call finds the same object by
        // name.
        var rootLevel = ((SceneObject?)null).GetOrCreateChild("Loose");
        Assert.Null(rootLevel.Transform.Parent);
        Assert.Same(rootLevel, ((SceneObject?)null).GetOrCreateChild("Loose"));
    }

    [Fact]
    public void ReparentingKeepsWhatEachFormPromises()
    {
        var parent = new SceneObject("P") { Layer = 5 };
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var kept = new SceneObject("Kept");
        kept.Transform.LocalPosition = new Vector3(1, 0, 0);
        // SetParent keeps the world position, so under a parent at x = 10 the local x becomes -9.
        kept.SetParent(parent);
        Assert.Equal(new Vector3(1, 0, 0), kept.Transform.Position);

        var local = new SceneObject("Local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        // SafeSetParent keeps the local position instead, so the object moves in the world, and it
        // takes on the parent's layer.
        local.SafeSetParent(parent);
        Assert.Equal(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        Assert.Equal(5, local.Layer);

        var attached = new SceneObject("Attached");
        attached.Transform.LocalScale = new Vector3(3);
        // AttachToParent resets the local transform, so the scale of 3 is lost and the object
        // lands exactly on its parent.
        attached.AttachToParent(parent);
        Assert.True(attached.IsIdentity());
        Assert.Equal(new Vector3(10, 0, 0), attached.Transform.Position);

        var marker = parent.AddComponent<LoginPetConfig>();
        marker.SetLocalScale(new Vector2(2, 3));
        Assert.Equal(new Vector3(2, 3, 1), parent.Transform.LocalScale);
        marker.SetPositionY(4);
        Assert.Equal(new Vector3(10, 4, 0), parent.Transform.Position);
        EngineObject.DestroyImmediate(parent);
        marker.SetActive(false); // a destroyed component is left alone

        var s = new SceneObject("S");
        // The first call adds the missing component and the second returns that same one.
        Assert.Same(s.SafeGetComponent<LoginPetConfig>(), s.SafeGetComponent<LoginPetConfig>());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // False keeps the local transform and not the world one, so the child sits at its parent's
        // origin.
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
