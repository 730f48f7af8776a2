/*
 * Checks how local and world poses follow from each other when objects are moved, re-parented and
 * nested. The constructor makes two roots, a turned and scaled parent and a child 5 units along z,
 * and the tests join them with SetParent in both modes. Expected values are worked out by hand
 * from world = parent position + parent rotation × (parent scale × local position). Each test gets
 * its own engine, since xunit builds a new instance per test.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

public sealed class PoseTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _parent;
    private readonly SceneObject _child;

    public PoseTests()
    {
        // Parent: at (1, 2, 3), turned +90° about y (its +z points along world +x), scaled 2.
        _parent = _engine.Object("parent");
        _parent.LocalPosition = new Vector3(1, 2, 3);
        _parent.LocalEulerAngles = new Vector3(0, 90, 0);
        _parent.LocalScale = new Vector3(2, 2, 2);

        _child = _engine.Object("child");
        _child.LocalPosition = new Vector3(0, 0, 5);
        _child.LocalEulerAngles = new Vector3(0, 0, 30);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Re_parenting_can_keep_the_world_pose()
    {
        // Read before the move, because afterwards the local rotation is different and only the
        // world rotation should still match.
        var rotation = _child.Rotation;

        _child.SetParent(_parent, keepWorldPose: true);

        Precision.Equal(new Vector3(0, 0, 5), _child.Position);
        Precision.SameRotation(rotation, _child.Rotation);
        Precision.Equal(Vector3.One, _child.LossyScale);
        // The offset from the parent is (0, 0, 5) - (1, 2, 3) = (-1, -2, 2). Undoing the 90° turn
        // gives (-2, -2, -1), and dividing by the scale 2 gives (-1, -1, -0.5).
        Precision.Equal(new Vector3(-1, -1, -0.5f), _child.LocalPosition);
        Precision.Equal(new Vector3(0.5f, 0.5f, 0.5f), _child.LocalScale);
    }

    [Fact]
    public void Re_parenting_can_keep_the_local_values()
    {
        _child.SetParent(_parent, keepWorldPose: false);

        Precision.Equal(new Vector3(0, 0, 5), _child.LocalPosition);
        // The local (0, 0, 5) is scaled to (0, 0, 10), turned to (10, 0, 0) and added to (1, 2,
        // 3).
        Precision.Equal(new Vector3(11, 2, 3), _child.Position);
        Precision.Equal(new Vector3(2, 2, 2), _child.LossyScale);
        Precision.Equal(new Vector3(0, 90, 30), _child.EulerAngles);
    }

    [Fact]
    public void Moving_back_to_the_roots_keeps_the_world_pose()
    {
        _child.SetParent(_parent, keepWorldPose: false);

        _child.SetParent(null, keepWorldPose: true);

        // A root has no parent to be relative to, so its local values equal the world values it
        // had under the parent.
        Precision.Equal(new Vector3(11, 2, 3), _child.LocalPosition);
        Precision.Equal(new Vector3(2, 2, 2), _child.LocalScale);
        Assert.Contains(_child, _engine.Scene.Roots);
        Assert.DoesNotContain(_child, _parent.Children);
    }

    [Fact]
    public void Local_to_world_goes_through_the_whole_parent_chain()
    {
        var grandparent = _engine.Object("grandparent");
        grandparent.LocalPosition = new Vector3(10, 0, 0);
        _parent.SetParent(grandparent, keepWorldPose: false);
        _child.SetParent(_parent, keepWorldPose: false);

        // The ancestor's matrix is the left factor, so the child's own transform is applied to a
        // point first and the grandparent's last.
        var expected = Matrices.Multiply(
            grandparent.LocalToWorld,
            Matrices.Multiply(
                Matrices.TRS(_parent.LocalPosition, _parent.LocalRotation, _parent.LocalScale),
                Matrices.TRS(_child.LocalPosition, _child.LocalRotation, _child.LocalScale)));
        Precision.Equal(expected, _child.LocalToWorld);
        Precision.Equal(new Vector3(21, 2, 3), _child.Position);
        Precision.Equal(new Vector3(0, 0, 5), _parent.InverseTransformPoint(_child.Position));
        Precision.Equal(Matrix4x4.Identity, Matrices.Multiply(_child.WorldToLocal, _child.LocalToWorld));
    }

    [Fact]
    public void Moving_an_ancestor_moves_descendants_whose_world_pose_was_read_before()
    {
        _child.SetParent(_parent, keepWorldPose: false);
        var grandchild = _engine.Object("grandchild", _child);
        // Reading the position first matters: a world pose kept from this read must not survive
        // the changes to the ancestors below.
        _ = grandchild.Position;

        _parent.LocalPosition = new Vector3(0, 0, 0);
        // With the parent at the origin, what remains is the child's offset, scaled and turned:
        // (0, 0, 5) becomes (10, 0, 0).
        Precision.Equal(new Vector3(10, 0, 0), grandchild.Position);

        var other = _engine.Object("other");
        other.LocalPosition = new Vector3(0, 100, 0);
        _child.SetParent(other, keepWorldPose: false);
        Precision.Equal(new Vector3(0, 100, 5), grandchild.Position);
    }

    [Fact]
    public void The_axes_follow_the_rotation()
    {
        Precision.Equal(Vector3.UnitX, _parent.Forward);
        Precision.Equal(Vector3.UnitY, _parent.Up);
        Precision.Equal(-Vector3.UnitZ, _parent.Right);
    }

    [Fact]
    public void Setting_the_world_position_under_a_parent_sets_the_matching_local_position()
    {
        _child.SetParent(_parent, keepWorldPose: false);

        _child.Position = new Vector3(1, 2, 7);

        // The offset (0, 0, 4) from the parent turns back to (-4, 0, 0) and halves to (-2, 0, 0).
        Precision.Equal(new Vector3(-2, 0, 0), _child.LocalPosition);
        Precision.Equal(new Vector3(1, 2, 7), _child.Position);
    }

    [Fact]
    public void An_object_cannot_go_under_its_own_descendant()
    {
        _child.SetParent(_parent);
        Assert.Throws<InvalidOperationException>(() => _parent.SetParent(_child));
        // An object counts as its own descendant here, so the shortest possible cycle is refused
        // too.
        Assert.Throws<InvalidOperationException>(() => _parent.SetParent(_parent));
    }
}
