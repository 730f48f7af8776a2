/*
 * Checks what destroying objects and components leaves behind, and when it happens. The tests
 * share a chain of root, child and grandchild, each with a Journal that records its moments in one
 * list. DestroyImmediate acts at once, while Destroy waits for the end of the frame. The harder
 * cases use a Journal's During hook to destroy or add things while a destruction is already under
 * way.
 */
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

public sealed class DestroyTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _lines = [];
    private readonly SceneObject _root;
    private readonly SceneObject _child;
    private readonly SceneObject _grandchild;

    public DestroyTests()
    {
        _root = _engine.Object("root");
        _child = _engine.Object("child", _root);
        _grandchild = _engine.Object("grandchild", _child);
        Add(_root, "root");
        Add(_child, "child");
        Add(_grandchild, "grandchild");
        // Runs one frame to get the "first" moments out of the way, then clears the list, so each
        // test starts with components that are already running.
        _engine.Frames(1);
        _lines.Clear();
    }

    public void Dispose() => _engine.Dispose();

    private Journal Add(SceneObject obj, string label) => (Journal)obj.AddComponent(new Journal(_lines, label));

    /// <summary>
    /// Gone means more than not alive: the object must also be inactive and have let go of its
    /// components.
    /// </summary>
    private static void AssertGone(params SceneObject[] objects) =>
        Assert.All(objects, o =>
        {
            Assert.False(o.IsAlive);
            Assert.False(o.ActiveInHierarchy);
            Assert.Empty(o.Components);
        });

    [Fact]
    public void Destroy_immediate_takes_the_whole_subtree_at_once_children_first()
    {
        _child.DestroyImmediate();

        // The deepest object goes first, and each component is disabled before it is destroyed, so
        // a child's last moments run while its parent's components are still there.
        Assert.Equal(["grandchild:disabled", "grandchild:destroyed", "child:disabled", "child:destroyed"], _lines);
        AssertGone(_child, _grandchild);
        Assert.Empty(_root.Children);
        Assert.True(_root.IsAlive);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_object_works_until_then()
    {
        _engine.Scene.FindByName("root")!.GetComponent<Journal>()!.During = m =>
        {
            if (m == "frame")
            {
                // Asking twice must have the effect of asking once; a second teardown would add
                // lines to the exact list below.
                _child.Destroy();
                _child.Destroy();
            }
        };

        _engine.Frames(1);

        // The request comes in root's frame moment, yet child and grandchild still run frame,
        // after and gui, and are torn down after the last gui.
        Assert.Equal(
            [
                "root:frame", "child:frame", "grandchild:frame",
                "root:after", "child:after", "grandchild:after",
                "root:gui", "child:gui", "grandchild:gui",
                "grandchild:disabled", "grandchild:destroyed", "child:disabled", "child:destroyed",
            ],
            _lines);
        AssertGone(_child, _grandchild);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var extra = Add(_child, "extra");
        _lines.Clear();

        _engine.Scene.DestroyComponent(extra);
        _engine.Frames(1);

        // Compares the first five lines, since the after and gui moments of the same frame follow
        // them.
        Assert.Equal(["extra:disabled", "extra:destroyed", "root:frame", "child:frame", "grandchild:frame"], _lines[..5]);
        Assert.True(_child.IsAlive);
        Assert.Single(_child.Components);
    }

    [Fact]
    public void Destroyed_moments_that_destroy_more_of_the_same_subtree_leave_nothing_behind()
    {
        var partner = Add(_child, "partner");
        var sibling = _engine.Object("sibling", _root);
        Add(sibling, "sibling");
        var childJournal = _child.GetComponent<Journal>()!;
        // Reaches back into the destruction in progress: it destroys another component of the same
        // object, a sibling, and the root whose destruction started it all.
        partner.During = m =>
        {
            if (m == "destroyed")
            {
                _engine.Scene.DestroyComponent(childJournal);
                sibling.DestroyImmediate();
                _root.DestroyImmediate();
            }
        };
        _lines.Clear();

        _root.DestroyImmediate();
        _engine.Frames(1);

        AssertGone(_root, _child, _grandchild, sibling);
        Assert.Empty(_engine.Scene.Roots);
        // Five components (root, child, partner, grandchild, sibling) with one disabled and one
        // destroyed line each make 10. No repeats and exactly 10 lines together mean each was torn
        // down once, despite the nested calls.
        Assert.Equal(_lines.Count, _lines.Distinct().Count());
        Assert.Equal(10, _lines.Count);
    }

    [Fact]
    public void A_dying_object_takes_no_new_components_or_children()
    {
        var stray = _engine.Object("stray");
        var refusals = new List<Exception?>();
        // Tries to attach things while the child is being destroyed. The exceptions are recorded
        // and checked after the destruction is over; an attempt that got through would record null
        // and fail the type check.
        _child.GetComponent<Journal>()!.During = m =>
        {
            if (m == "destroyed")
            {
                refusals.Add(Record.Exception(() => Add(_child, "late")));
                refusals.Add(Record.Exception(() => stray.SetParent(_child)));
            }
        };

        _root.DestroyImmediate();
        _lines.Clear();
        _engine.Frames(1);

        Assert.All(refusals, e => Assert.IsType<InvalidOperationException>(e));
        Assert.Empty(_lines);
        Assert.True(stray.IsAlive);
        Assert.Same(stray, Assert.Single(_engine.Scene.Roots));
    }

    [Fact]
    public void Loading_a_scene_destroys_every_root_not_kept_with_its_subtree()
    {
        var kept = _engine.Object("GameManager");
        // Set on the root alone; its child survives because it belongs to a kept tree.
        kept.KeepAcrossSceneLoads = true;
        var keptChild = _engine.Object("part", kept);
        Add(keptChild, "kept");
        var other = _engine.Object("LoginBg");
        _lines.Clear();

        _engine.Scene.LoadEmptyScene();

        AssertGone(_root, _child, _grandchild, other);
        Assert.Equal([kept], _engine.Scene.Roots);
        Assert.True(keptChild.IsAlive);
        Assert.Contains("root:destroyed", _lines);
        _lines.Clear();
        _engine.Frames(1);
        // The component was added after the set-up frame, so its "first" was still pending, and
        // the scene load neither dropped nor repeated it.
        Assert.Equal(["kept:first", "kept:frame", "kept:after", "kept:gui"], _lines);
    }

    [Fact]
    public void A_destroyed_object_refuses_new_components()
    {
        _child.DestroyImmediate();

        // Here the destruction is complete, unlike the dying object above, and the refusal is the
        // same.
        Assert.Throws<InvalidOperationException>(() => _child.AddComponent(new Journal(_lines, "late")));
    }
}
