/*
 * Checks how a JSON template becomes a tree of scene objects, how that tree is copied into a
 * scene, and how child paths and transforms behave once objects exist. The template tests share
 * one JSON text: LoadTemplate builds a tree that belongs to no scene, and SceneObject.Instantiate
 * makes a live copy of it. Holder collects references and plain values for comparison, while Probe
 * writes its lifecycle calls to a static journal. Each test gets a new headless host and an empty
 * active scene.
 */
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Engine.Tests.Core;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Two nested objects are both called "money", so "Image/money" and "Image/money/money" must
    /// resolve to different objects. The inner one starts inactive, which holds back its Probe's
    /// lifecycle calls until a test shows it.
    /// </summary>
    private const string Json = """
    {
      "name": "Root",
      "components": [
        { "type": "Holder", "Target": { "ref": "Image/money" }, "TargetTransform": { "ref": "Image/money/money" },
          "TargetProbe": { "ref": "Image/money/money" }, "Many": [ { "ref": "" }, { "ref": "Image" } ],
          "Number": 7, "Label": "seven", "_hidden": 3 }
      ],
      "children": [
        { "name": "Image", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "children": [
            { "name": "money", "position": [1, 2, 0],
              "children": [ { "name": "money", "active": false, "components": [ { "type": "Probe", "Tag": "inner" } ] } ] }
          ] }
      ]
    }
    """;

    public TemplateTests()
    {
        // The host comes from a field initialiser, so it already exists when this scene is made.
        SceneManager.CreateEmptyActive("Test");
        // The journal is static and would otherwise still hold entries from an earlier test.
        Probe.Journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_sets_fields_by_name_and_resolves_child_paths()
    {
        var root = TemplateLoader.LoadTemplate("test", Json)!;
        var holder = root.GetComponent<Holder>()!;
        Assert.Same(root.Find("Image/money"), holder.Target);
        // The same "ref" form fills fields of different types: the object itself for Target, its
        // Transform here, and its Probe component for TargetProbe.
        Assert.Same(root.Find("Image/money/money")!.Transform, holder.TargetTransform);
        Assert.Equal("inner", holder.TargetProbe!.Tag);
        // An empty ref means the object at the top of the template, so the first entry of Many is
        // the root.
        Assert.Equal([root, root.Find("Image")!], holder.Many);
        Assert.Equal((7, "seven", 3), (holder.Number, holder.Label, holder.Hidden));
        // Image is described by a "rect" and therefore gets a RectTransform.
        Assert.IsType<RectTransform>(root.Find("Image")!.Transform);
        Assert.Equal(new Vector3(1, 2, 0), root.Find("Image/money")!.Transform.LocalPosition);
        // A template is not in a scene: nothing has been created or started.
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Instantiating_copies_the_tree_and_repoints_references_inside_it()
    {
        var template = TemplateLoader.LoadTemplate("test", Json)!;
        var outside = SceneObject.CreateInScene("Outside");
        // This reference leads out of the template. Copying must keep it as it is, while
        // references to objects inside the tree move to their counterparts in the copy.
        template.GetComponent<Holder>()!.Many.Add(outside);

        var copy = SceneObject.Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        Assert.NotSame(template, copy);
        Assert.Same(copy.Find("Image/money"), holder.Target);
        Assert.Same(copy.Find("Image/money/money")!.Transform, holder.TargetTransform);
        Assert.Same(copy.Find("Image/money/money")!.GetComponent<Probe>(), holder.TargetProbe);
        Assert.Equal([copy, copy.Find("Image")!, outside], holder.Many);
        // The list must be a new one, or adding to the copy's list would also change the template.
        Assert.NotSame(template.GetComponent<Holder>()!.Many, holder.Many);
        Assert.Equal(3, holder.Hidden);
        Assert.False(copy.Find("Image/money/money")!.ActiveSelf);

        // The copy lives in the scene; its inactive child is created when first shown.
        Assert.Empty(Probe.Journal);
        copy.Find("Image/money/money")!.SetActive(true);
        Assert.Equal(["inner:Awake", "inner:OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Copies_do_not_carry_runtime_only_state()
    {
        var template = TemplateLoader.LoadTemplate("test", Json)!;
        // The value is set on the template after loading, so a copy that took over every field
        // would show 99. The expected 0 is the default of an int.
        template.GetComponent<Holder>()!.RuntimeOnly = 99;
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(0, copy.GetComponent<Holder>()!.RuntimeOnly);
    }

    /// <summary>
    /// Each case breaks one thing: the component type, a field name or a child path. Only a
    /// fragment of the message is compared, but the exception must be exactly InvalidDataException,
    /// since Assert.Throws does not accept derived types.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""", "unknown component type")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "Nope": 1 } ] }""", "has no field")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "Target": { "ref": "missing/child" } } ] }""", "not found")]
    public void Broken_templates_say_what_is_wrong(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => TemplateLoader.LoadTemplate("broken", json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Missing_asset_yields_null_and_a_log_line_once()
    {
        Assert.Null(AssetStore.Load<SceneObject>("View/doesnotexist"));
        var dir = Path.Combine(_host.DataFolder, "content");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bad.json"), "{ not json");
        AssetStore.ContentRoot = dir;
        Assert.Null(AssetStore.Load<SceneObject>("bad"));
        Assert.Null(AssetStore.Load<SceneObject>("bad"));
        // Both loads of the broken file gave null, yet only the first may write a log line with
        // the quoted asset name.
        Assert.Equal(1, _host.Log.Count("\"bad\""));
    }

    [Fact]
    public void Child_paths_take_the_first_match_at_each_step_and_sibling_order_can_change()
    {
        var root = SceneObject.CreateInScene("root");
        var a = SceneObject.CreateInScene("a", root);
        var b = SceneObject.CreateInScene("b", root);
        var a2 = SceneObject.CreateInScene("a", root);
        SceneObject.CreateInScene("leaf", a2);

        Assert.Same(a, root.Find("a"));
        Assert.Null(root.Find("a/leaf")); // the first "a" has no leaf; paths do not backtrack
        a.Transform.SetAsLastSibling();
        // The children were a, b, a2. Moving a to the end leaves b, a2, a, so the name "a" now
        // finds a2 first, and "a/leaf" can be reached.
        Assert.Equal([b, a2, a], root.Transform.Children.Select(c => c.Owner));
        Assert.Same(a2, root.Find("a"));
        Assert.NotNull(root.Find("a/leaf"));
    }

    [Fact]
    public void World_and_local_placement_follow_the_parent_chain()
    {
        var parent = SceneObject.CreateInScene("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.CreateInScene("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local point (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0,
        // 2, 0), then moved by the parent's (10, 0, 0) to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        AssertClose(new Vector3(0, 1, 0), child.Transform.Right);
        AssertClose(new Vector3(-1, 0, 0), child.Transform.Up);

        // Leaving the parent must rewrite the local values so that the world position and the
        // inherited 90 degree turn stay the same.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Rotations go through floating-point arithmetic, so results are compared by distance and not
    /// for exact equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
