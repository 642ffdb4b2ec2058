/*
 * Tests the search for a scene object by name on a small tree with repeated names.
 * ZhuakuaiFindChild walks depth first below the given root and returns the match or null. An
 * optional stack receives the chain from the root to the match, and a failed search must leave
 * that stack as it found it.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class ZhuanKuaiUTests
{
    // A ─┬─ B ── X(under B) ── C
    //    ├─ X
    //    └─ A
    private static SceneObject Tree()
    {
        var a = SceneObject.Create("A");
        var b = Child(a, "B");
        Child(Child(b, "X"), "C");
        Child(a, "X");
        Child(a, "A");
        return a;
    }

    /// <summary>
    /// Children take their index from the order of these calls, which the GetChild(2) lookup
    /// further down relies on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.Create(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// A Stack lists its top first, so it is reversed to read from the root down.
    /// </summary>
    private static string[] Names(Stack<SceneObject> s) => s.Reverse().Select(o => o.Name).ToArray();

    /// <summary>
    /// Both B and A have a child X; a breadth-first search would return the one directly under A.
    /// </summary>
    [Fact]
    public void Depth_first_match_wins_and_descend_holds_the_chain()
    {
        var root = Tree();
        var descend = new Stack<SceneObject>();
        var found = ZhuanKuaiU.ZhuakuaiFindChild(root, "X", descend);

        Assert.Same(root.Find("B/X"), found);
        Assert.Equal(["A", "B", "X"], Names(descend));
    }

    [Fact]
    public void Root_itself_is_never_the_result()
    {
        var root = Tree();
        var found = ZhuanKuaiU.ZhuakuaiFindChild(root, "A", null);
        Assert.NotSame(root, found);
        Assert.Same(root.Transform.GetChild(2).Owner, found);

        var lone = SceneObject.Create("A");
        Assert.Null(ZhuanKuaiU.ZhuakuaiFindChild(lone, "A", null));
    }

    [Fact]
    public void Missing_name_returns_null_and_leaves_descend_as_it_was()
    {
        var root = Tree();
        var outer = SceneObject.Create("outer");
        var descend = new Stack<SceneObject>();
        // An entry from the caller shows that a failed search removes just what it pushed and does
        // not clear the stack.
        descend.Push(outer);

        Assert.Null(ZhuanKuaiU.ZhuakuaiFindChild(root, "nothing", descend));
        Assert.Equal(["outer"], Names(descend));
        Assert.Null(ZhuanKuaiU.ZhuakuaiFindChild(null, "X", descend));
        Assert.Single(descend);
    }

    [Fact]
    public void Deep_match_is_found_through_the_chain()
    {
        var descend = new Stack<SceneObject>();
        Assert.Equal("C", ZhuanKuaiU.ZhuakuaiFindChild(Tree(), "C", descend)?.Name);
        Assert.Equal(["A", "B", "X", "C"], Names(descend));
    }
}
