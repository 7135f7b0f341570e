/*
 * Checks how RectTransform derives size, offsets and position from its anchors, how JSON templates
 * become scene objects, and how layout groups size their children. Tests that create scene objects
 * open a UiWorld first, because it resets the UI statics and starts the engine loop, and disposing
 * it undoes both. The geometry tests build small parent and child trees with Make and read results
 * straight after a write, without running a frame. The layout group test must run a frame before
 * it measures. The damaged template test only parses, so it needs no world.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

[Collection(UiCollection.Name)]
public sealed class RectTransformTests
{
    /// <summary>
    /// Compares by distance because anchors such as 0.2 have no exact float form, so an exact Equal
    /// could fail on rounding alone.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.001f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Passing typeof(RectTransform) to the constructor makes it the object's Transform, which is
    /// what lets the cast succeed. A root made here has its pivot at the origin, so a 400 by 300
    /// parent spans -200 to 200 and -150 to 150.
    /// </summary>
    private static RectTransform Make(string name, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        if (parent is not null)
            rt.SetParent(parent, false);
        return rt;
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_keep_their_offsets()
    {
        using var world = new UiWorld();
        var parent = Make("Parent");
        parent.SizeDelta = new Vector2(400, 300);
        var child = Make("Child", parent);
        // Anchors at zero and one tie the child to opposite corners of the parent, so its size is
        // the parent's size plus whatever the two offsets add or take away.
        child.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        var corner = Make("Corner", parent);
        // Both anchors and the pivot sit at the upper right, so the position (-5, -5) is the gap
        // between the child's own upper right corner and the parent's.
        corner.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-5, -5), new Vector2(20, 10), new Vector2(1, 1));

        // Width is 400 - 10 - 30 = 360 and height is 300 - 20 - 40 = 240.
        Assert.Equal(new Vector2(360, 240), child.Size);
        // Only the parent is written from here on; the child values below must follow from it,
        // with no frame run in between.
        parent.SizeDelta = new Vector2(800, 600);

        Assert.Equal(new Vector2(760, 540), child.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        // The corner child stays 5 units in from the upper right corner.
        var upperRight = corner.TransformPoint(new Vector3(corner.Rect.XMax, corner.Rect.YMax, 0));
        // The 800 by 600 parent is centred on the origin, so its corner is at (400, 300), and 5
        // units in from there is (395, 295).
        Assert.Equal(new Vector3(395, 295, 0), upperRight);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void Resizing_about_the_pivot_moves_the_offsets_by_the_pivot_shares(float px, float py)
    {
        using var world = new UiWorld();
        var parent = Make("Parent");
        parent.SizeDelta = new Vector2(500, 500);
        var rt = Make("R", parent);
        // The anchors span 0.2 by 0.4 of a 500 unit parent, which is 100 by 200. With the size
        // delta of (10, 20) the rectangle starts at 110 by 220.
        rt.SetLayout(new Vector2(0.2f, 0.2f), new Vector2(0.4f, 0.6f), new Vector2(7, 9), new Vector2(10, 20), new Vector2(px, py));
        // Both offsets are read before either is written, so the second write still starts from
        // the first layout.
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        var d = new Vector2(40, -60);
        // The launcher's SetSize rule written out with the offsets.
        rt.OffsetMin = min - d * rt.Pivot;
        // With pivot (0.5, 0.5) the offsets go from (2, -1) and (12, 19) to (-18, 29) and (32,
        // -11). Their difference is (50, -40), the old size delta plus d, and the pivot point
        // between them stays at (7, 9).
        rt.OffsetMax = max + d * (Vector2.One - rt.Pivot);
        Near(new Vector2(100, 200) + new Vector2(10, 20) + d, rt.Size);
        Near(new Vector2(7, 9), rt.AnchoredPosition);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position_and_a_copy_keeps_its_anchors_under_a_new_parent()
    {
        using var world = new UiWorld();
        var a = Make("A");
        a.SizeDelta = new Vector2(200, 100);
        var item = Make("Item", a);
        item.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(20, 20), new Vector2(0, 1));
        // The anchor is the parent's upper left corner, at (-100, 50) in a centred 200 by 100
        // rectangle. Adding (10, -10) gives (-90, 40).
        Assert.Equal(new Vector3(-90, 40, 0), item.LocalPosition);

        item.LocalPosition = Vector3.Zero;
        // The same sum runs backwards here: the anchor lies at (-100, 50), so a local position of
        // zero is (100, -50) away from it.
        Assert.Equal(new Vector2(100, -50), item.AnchoredPosition);

        var b = Make("B");
        b.SizeDelta = new Vector2(600, 400);
        // Puts back the position that the local write above changed, so the copy starts from a
        // known distance to its anchor.
        item.AnchoredPosition = new Vector2(10, -10);
        var copy = (RectTransform)EngineObject.Instantiate(item.SceneObject, b).Transform;
        Assert.Equal(new Vector2(10, -10), copy.AnchoredPosition);
        // The copy keeps its anchored position, not its local one. The upper left corner of B is
        // at (-300, 200), so the local position becomes (-290, 190).
        Assert.Equal(new Vector3(-290, 190, 0), copy.LocalPosition);
    }

    [Fact]
    public void A_ui_template_makes_rect_transforms_with_its_fields_components_and_children_by_path()
    {
        using var world = new UiWorld();
        const string json = """
            {
              "root": {
                "name": "Panel",
                "transform": { "fields": { "SizeDelta": [300, 200] } },
                "components": [ { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#ff000080" } } ],
                "children": [
                  {
                    "name": "Content",
                    "transform": { "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [5, 5], "OffsetMax": [-5, -5] } },
                    "children": [
                      { "name": "Label", "components": [ { "type": "Engine.UI.Text, Engine.UI", "fields": { "Value": "你好", "FontSize": 22, "Color": [0, 1, 0] } } ] }
                    ]
                  },
                  { "name": "Plain", "transform": { "type": "Engine.Transform, Engine.Runtime" } }
                ]
              }
            }
            """;
        var template = UiTemplate.FromJson(json, "Panel");
        var panel = EngineObject.Instantiate(template);

        Assert.Equal("Panel(Clone)", panel.Name);
        var image = panel.GetComponent<Image>()!;
        // The last two hex digits are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), image.Color);
        var content = (RectTransform)panel.Transform.Find("Content")!;
        // Offsets of 5 on each side of a 300 by 200 panel leave 290 by 190.
        Assert.Equal(new Vector2(290, 190), content.Size);
        var label = panel.Transform.Find("Content/Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("你好", label.Value);
        Assert.Equal(22f, label.FontSize);
        Assert.Equal(new Color(0, 1, 0), label.Color);
        // Label names no transform type and still gets a RectTransform, while Plain asks for the
        // base Transform and must keep it.
        Assert.IsType<RectTransform>(label.Transform);
        Assert.IsNotType<RectTransform>(panel.Transform.Find("Plain"));
        Assert.Empty(world.Log.Errors);
        Assert.ThrowsAny<FormatException>(() => UiTemplate.FromJson("{ nope", "Bad"));
    }

    /// <summary>
    /// Broken syntax is located by line, and damage in well-formed JSON by the path of the object
    /// that holds it. Rows without a "root" wrapper still report their top object as root.
    /// </summary>
    [Theory]
    [InlineData("{ nope", "line 1")]
    [InlineData("[1]", "root")]
    // A repeated key only fails when the object is first read.
    [InlineData("{\"root\": {\"name\": \"A\"}, \"root\": {\"name\": \"B\"}}", "root")]
    [InlineData("{\"name\": \"A\", \"components\": [3]}", "root")]
    [InlineData("{\"name\": \"A\", \"children\": [{\"name\": \"B\", \"components\": [\"x\"]}]}", "root.children[0]")]
    [InlineData("{\"name\": \"A\", \"transform\": {\"fields\": {\"Color\": 1, \"Color\": 2}}}", "root")]
    [InlineData("{\"name\": \"A\", \"active\": \"yes\"}", "root ('A')")]
    public void Damaged_templates_throw_one_error_type_that_says_where(string json, string position)
    {
        // Assert.Throws accepts only this exact type, so a raw JSON parser exception that escaped
        // FromJson would fail the row.
        var e = Assert.Throws<DocumentFormatException>(() => UiTemplate.FromJson(json, "Bad"));
        Assert.Equal("Bad", e.Document);
        Assert.StartsWith(position, e.Position, StringComparison.Ordinal);
    }

    [Fact]
    public void Layout_groups_and_size_fitters_place_children_and_follow_text_height()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.OverlayCanvas();
        var column = UiBuilder.Rect(canvas.Transform, "Column", new Vector2(200, 300), new Vector2(200, 10));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        // Keeps spare height from being shared out, so each child gets just its preferred height.
        group.ChildForceExpandHeight = false;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = UiBuilder.Rect(column, "A", Vector2.Zero, Vector2.One);
        a.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var b = UiBuilder.Rect(column, "B", Vector2.Zero, Vector2.One);
        var text = b.SceneObject.AddComponent<Text>();
        text.FontSize = 18;
        text.Value = string.Concat(Enumerable.Repeat("文字", 30));
        world.Frame();

        // The column's width of 200 less 10 of padding on each side gives 180; the starting size
        // of one by one is overwritten.
        Assert.Equal(new Vector2(180, 30), a.Size);
        Assert.Equal(180, b.Size.X);
        Assert.Equal(text.PreferredHeight, b.Size.Y, 1);
        // Top padding, A, spacing, B and bottom padding add up to the height, which replaces the
        // 10 the column was created with.
        Assert.Equal(5 + 30 + 4 + b.Size.Y + 5, column.Size.Y, 1);
        // A sits 5 below the top, B 4 below A.
        Assert.Equal(column.Rect.YMax - 5, a.TransformPoint(new Vector3(0, a.Rect.YMax, 0)).Y - column.TransformPoint(Vector3.Zero).Y, 1);
        Assert.Equal(a.TransformPoint(new Vector3(0, a.Rect.YMin, 0)).Y - 4, b.TransformPoint(new Vector3(0, b.Rect.YMax, 0)).Y, 1);
    }
}
