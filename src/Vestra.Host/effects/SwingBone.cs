using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Secondary motion for a chain of nodes: after the frame's animation each node lags behind its
/// animated rotation and swings back against its own movement. Placed on the chain's top node, it
/// spreads itself over every node below when it first runs; the top bone then updates the chain
/// once per frame, top down. Nothing is allocated per frame.
/// </summary>
public sealed class SwingBone : Component
{
    private const float RotationEqualDot = 0.999999f;
    private const float PointEqualSquared = 1e-10f;

    public bool IsRoot = true;
    public SceneObject? baseTransform;
    public Vector3 m_LastPos;
    public Quaternion m_LastRot = Quaternion.Identity;
    public List<SwingBone> m_Bones = [];
    public float drag = 7f;
    public float angelDrag = 15f;
    public bool affectChild = true;

    /// <summary>Updates this bone and then, recursively, its child bones.</summary>
    public void UpdateBone() => UpdateBone(Runtime.Time.DeltaTime);

    internal void UpdateBone(float dt)
    {
        if (baseTransform is not { IsAlive: true } node)
        {
            return;
        }

        var parentPosition = node.Parent?.Position ?? Vector3.Zero;
        if (!RotationsEqual(m_LastRot, Quaternion.Identity))
        {
            node.Rotation = Rotations.Nlerp(m_LastRot, node.Rotation, Clamp01(angelDrag * dt));
        }

        var rotation = node.Rotation;
        if (!RotationsEqual(m_LastRot, rotation))
        {
            var position = node.Position;
            if (!PointsEqual(m_LastPos, Vector3.Zero) && !PointsEqual(m_LastPos, position))
            {
                var d = position - parentPosition;
                var v = ((m_LastPos - parentPosition) - d) * 0.5f;
                float limit = 1.1f * dt;
                if (v.LengthSquared() > limit * limit)
                {
                    v = Vector3.Normalize(v) * limit;
                }

                var q = Rotations.FromToRotation(d, d + v) * rotation;
                m_LastRot = q;
                node.Rotation = Rotations.Nlerp(q, rotation, Clamp01(drag * dt));
            }
            else
            {
                m_LastRot = rotation;
            }
        }

        m_LastPos = node.Position;
        for (int i = 0; i < m_Bones.Count; i++)
        {
            var child = m_Bones[i];
            if (affectChild)
            {
                child.affectChild = true;
                child.drag = drag;
                child.angelDrag = angelDrag;
            }

            child.UpdateBone(dt);
        }
    }

    protected override void OnFirstRun()
    {
        baseTransform = SceneObject;
        foreach (var child in SceneObject.Children)
        {
            var bone = child.GetComponent<SwingBone>();
            if (bone is null)
            {
                bone = new SwingBone { drag = drag, angelDrag = angelDrag };
                child.AddComponent(bone);
            }

            bone.IsRoot = false;
            m_Bones.Add(bone);
        }
    }

    protected override void OnAfterAnimation()
    {
        if (IsRoot)
        {
            UpdateBone();
        }
    }

    // A drag that is not a number (set from a script) means no lag rather than a chain of NaN rotations.
    private static float Clamp01(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    private static bool RotationsEqual(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > RotationEqualDot;

    private static bool PointsEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < PointEqualSquared;
}
