/*
 * Turns curve samples from several weighted clips into one write per animated property. A caller
 * binds a clip to get an array of slot numbers, passes that array to Accumulate for each clip
 * playing in the frame, then calls Apply once. Clips that drive the same property of the same
 * object share a slot, and that is where they blend. Slot numbers belong to the pose that gave
 * them: they mean nothing to another pose, or after Clear.
 */
using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Animation;

/// <summary>
/// The properties that one player's clips drive below its object, and their blend for a frame: each
/// clip state is sampled into its slots (components a clip has no curve for keep the target's current
/// value), mixed in by its weight (quaternions on the same hemisphere), and the mix written once per
/// slot. Binding resolves paths once; sampling and applying allocate nothing.
/// </summary>
internal sealed class AnimationPose
{
    /// <summary>
    /// A slot's number is its position here, so slots are only appended or cleared together with
    /// the index; removing or reordering one would misdirect the arrays already handed out by Bind.
    /// </summary>
    private readonly List<Slot> _slots = [];
    private readonly Dictionary<(SceneObject, AnimatedProperty, int), int> _index = [];
    private readonly List<int> _touched = [];
    /// <summary>
    /// Number of the latest Accumulate call. It is raised before use, so the first call is 1 and
    /// does not match the 0 of a new slot.
    /// </summary>
    private int _stamp;

    public int SlotCount => _slots.Count;

    public void Clear()
    {
        _slots.Clear();
        _index.Clear();
    }

    /// <summary>The slot of each of the clip's curves below <paramref name="root"/> (−1 where the path finds nothing).</summary>
    public int[] Bind(SceneObject root, AnimationClip clip)
    {
        var curves = clip.Curves;
        var slots = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            // An empty path means the root itself.
            var target = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (target is null)
            {
                slots[i] = -1;
                continue;
            }

            // The component is not part of the key: the X, Y and Z curves of one position all land
            // in one slot and fill its vector together.
            var key = (target, c.Property, c.MaterialPropertyId);
            if (!_index.TryGetValue(key, out int slot))
            {
                slot = _slots.Count;
                _slots.Add(new Slot { Target = target, Property = c.Property, PropertyId = c.MaterialPropertyId });
                _index.Add(key, slot);
            }

            slots[i] = slot;
        }

        return slots;
    }

    /// <summary>Samples <paramref name="clip"/> at <paramref name="time"/> and mixes it in with <paramref name="weight"/>.</summary>
    public void Accumulate(AnimationClip clip, int[] slots, float time, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        int stamp = ++_stamp;
        _touched.Clear();
        var curves = clip.Curves;
        // The span points into the list's own storage, so the refs below change the slots in
        // place. Nothing may add a slot while it is in use, because the list could move to a new
        // array.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_slots);
        for (int i = 0; i < slots.Length && i < curves.Count; i++)
        {
            int s = slots[i];
            if (s < 0)
            {
                continue;
            }

            ref var slot = ref span[s];
            // The first curve to reach a slot in this call loads the target's value, later ones
            // only replace their component: a target at (1, 2, 3) with a single Y curve giving 5
            // samples as (1, 5, 3). Targets are not written until Apply, so each clip of a mix
            // starts from the same values.
            if (slot.Stamp != stamp)
            {
                slot.Stamp = stamp;
                slot.Sample = Read(ref slot);
                _touched.Add(s);
            }

            var curve = curves[i];
            float value = curve.Curve.Evaluate(time);
            SetComponent(ref slot.Sample, curve.Component, value);
        }

        foreach (int s in _touched)
        {
            ref var slot = ref span[s];
            var sample = slot.Sample;
            // q and -q are the same rotation, but summed they cancel: (0, 0, 0, 1) and (0, 0, 0,
            // -1) at equal weights would give zero. Flipping the sample when the dot product is
            // negative prevents that.
            if (slot.Property == AnimatedProperty.LocalRotation && slot.Weight > 0f && Vector4.Dot(slot.Sum, sample) < 0f)
            {
                sample = -sample;
            }

            slot.Sum += sample * weight;
            slot.Weight += weight;
        }
    }

    /// <summary>Writes every slot mixed this frame and starts the next mix.</summary>
    public void Apply()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_slots);
        for (int i = 0; i < span.Length; i++)
        {
            ref var slot = ref span[i];
            if (slot.Weight <= 0f)
            {
                continue;
            }

            // Dividing by the weight gathered makes the weights relative. A property driven by a
            // single clip at weight 0.25 with value 8 has a sum of 2 and is written as 8, not
            // faded towards its old value.
            var value = slot.Sum / slot.Weight;
            // Reset before the check for a live target, so that a dead one does not carry this mix
            // into the next frame.
            slot.Sum = default;
            slot.Weight = 0f;
            if (slot.Target.IsAlive)
            {
                Write(ref slot, value);
            }
        }
    }

    private static Vector4 Read(ref Slot slot)
    {
        var t = slot.Target;
        switch (slot.Property)
        {
            case AnimatedProperty.LocalPosition:
                return new Vector4(t.LocalPosition, 0f);
            case AnimatedProperty.LocalRotation:
                var q = t.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.LocalScale:
                return new Vector4(t.LocalScale, 0f);
            default:
                // The component lookup is kept in the slot and repeated only while no renderer has
                // been found.
                var renderer = slot.Renderer ??= t.GetComponent<Renderer>();
                var material = renderer?.SharedMaterial;
                if (material is null)
                {
                    return default;
                }

                return slot.Property == AnimatedProperty.MaterialFloat
                    ? new Vector4(material.GetFloat(slot.PropertyId), 0f, 0f, 0f)
                    : material.GetVector(slot.PropertyId);
        }
    }

    private static void Write(ref Slot slot, Vector4 value)
    {
        var t = slot.Target;
        switch (slot.Property)
        {
            case AnimatedProperty.LocalPosition:
                t.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case AnimatedProperty.LocalRotation:
                // A weighted mean of unit quaternions is shorter than 1 (about 0.92 for two
                // rotations 90 degrees apart at equal weights), so it is normalized. A length near
                // zero has no usable direction and becomes the identity.
                float length = value.Length();
                t.LocalRotation = length > 1e-6f ? new Quaternion(value.X / length, value.Y / length, value.Z / length, value.W / length) : Quaternion.Identity;
                break;
            case AnimatedProperty.LocalScale:
                t.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            default:
                // The renderer's own copies: an animated glow must not light up every holder of the material asset.
                var renderer = slot.Renderer ??= t.GetComponent<Renderer>();
                if (renderer is null || !renderer.IsAlive)
                {
                    return;
                }

                var materials = renderer.Materials;
                for (int i = 0; i < materials.Count; i++)
                {
                    if (materials[i] is not { } material)
                    {
                        continue;
                    }

                    if (slot.Property == AnimatedProperty.MaterialFloat)
                    {
                        // A float property travels in X alone, as Read packs it.
                        material.SetFloat(slot.PropertyId, value.X);
                    }
                    else
                    {
                        material.SetColor(slot.PropertyId, Mathematics.Color.FromVector4(value));
                    }
                }

                break;
        }
    }

    private static void SetComponent(ref Vector4 v, int component, float value)
    {
        switch (component)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            case 2: v.Z = value; break;
            // Any component number other than 0, 1 or 2 sets W.
            default: v.W = value; break;
        }
    }

    /// <summary>
    /// A mutable struct held in a list: work on it by ref, since changes to a copy are lost.
    /// </summary>
    private struct Slot
    {
        public SceneObject Target;
        public Renderer? Renderer;
        public AnimatedProperty Property;
        public int PropertyId;
        public Vector4 Sample;
        public Vector4 Sum;
        /// <summary>
        /// Total weight mixed in since the last Apply; 0 means the slot was not driven and its
        /// target is left alone.
        /// </summary>
        public float Weight;
        public int Stamp;
    }
}
