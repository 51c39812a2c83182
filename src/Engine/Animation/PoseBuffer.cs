/*
 * Sums weighted clip samples in flat float arrays, then turns each sum into one write on the
 * animated object. Add gets a clip's slot numbers from SlotsOf, which has BindSlot create them on
 * first use, and adds each evaluated channel into _accum at its slot's offset, with the total
 * weight kept on the slot. Apply walks _touched and combines sums, weights and _rest into final
 * values. Begin must run before the next frame's first Add, because Apply leaves the sums in
 * place.
 */
using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Collects weighted clip samples for one animated hierarchy and writes the blended result. Each distinct
/// (path, property) of the clips it has seen is a slot bound once to its target; a frame is
/// <see cref="Begin"/>, any number of <see cref="Add"/>, then <see cref="Apply"/>. Transform values with a total
/// weight below 1 are completed by the rest pose (the values when the slot was bound); named floats and colours
/// are normalised by their weight. Slots no clip touched this frame are left alone.
/// </summary>
internal sealed class PoseBuffer
{
    sealed class Slot
    {
        public Transform? transform;
        public ClipProperty property;
        /// <summary>
        /// Start of this slot's dims consecutive floats, the same in _accum and _rest.
        /// </summary>
        public int offset;
        public int dims;
        /// <summary>
        /// Sum of the weights added since Begin; zero marks a slot that is not yet in _touched.
        /// </summary>
        public float weight;
        /// <summary>
        /// Set only for Float slots, as colorSetter is only for Color slots; BindSlot drops a slot
        /// whose setter is null, so Apply can call it unchecked.
        /// </summary>
        public Action<float>? floatSetter;
        public Action<Color>? colorSetter;
    }

    readonly record struct SlotKey(string path, ClipProperty property, string? name);

    readonly Transform _root;
    readonly List<Slot> _slots = new();
    readonly Dictionary<SlotKey, int> _slotIndex = new();
    /// <summary>
    /// Slot numbers in the clip's channel order, -1 for a channel that could not be bound. An entry
    /// counts only while its version equals the clip's.
    /// </summary>
    readonly Dictionary<AnimationClip, (int version, int[] slots)> _clipSlots = new(ReferenceEqualityComparer.Instance);
    readonly List<int> _touched = new(32);
    float[] _accum = new float[32];
    float[] _rest = new float[32];
    int _used;

    public PoseBuffer(Transform root) => _root = root;

    public Transform root => _root;

    /// <summary>Forgets every binding; the next sample binds again from the current hierarchy and pose.</summary>
    public void Clear()
    {
        _slots.Clear();
        _slotIndex.Clear();
        _clipSlots.Clear();
        _touched.Clear();
        _used = 0;
    }

    /// <summary>
    /// Resets just the slots in _touched, so the cost follows what was animated rather than all
    /// that is bound.
    /// </summary>
    public void Begin()
    {
        for (int i = 0; i < _touched.Count; i++)
        {
            var s = _slots[_touched[i]];
            s.weight = 0f;
            for (int c = 0; c < s.dims; c++) _accum[s.offset + c] = 0f;
        }
        _touched.Clear();
    }

    /// <summary>Adds the pose of <paramref name="clip"/> at <paramref name="time"/> seconds (already wrapped) with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var slots = SlotsOf(clip);
        var channels = clip.channelList;
        bool looping = clip.isLooping;
        // Four floats fit the widest property. A narrower channel leaves old values in the tail,
        // so only dims components are read below.
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < channels.Count; i++)
        {
            int si = slots[i];
            if (si < 0) continue;
            var slot = _slots[si];
            channels[i].track.Evaluate(time, v, looping);
            // Added weights are positive, so a slot is listed once however many clips reach it.
            if (slot.weight == 0f) _touched.Add(si);
            int o = slot.offset;
            if (slot.property == ClipProperty.LocalRotation && slot.weight > 0f)
            {
                // q and -q are the same rotation, but summing samples of opposite sign would
                // cancel them. The sample is compared with the sum so far and subtracted when it
                // lies on the other side; the weight is then made positive again for the slot's
                // total and the channels that follow.
                float dot = v[0] * _accum[o] + v[1] * _accum[o + 1] + v[2] * _accum[o + 2] + v[3] * _accum[o + 3];
                if (dot < 0f) weight = -weight;
                for (int c = 0; c < 4; c++) _accum[o + c] += weight * v[c];
                weight = MathF.Abs(weight);
            }
            else
            {
                for (int c = 0; c < slot.dims; c++) _accum[o + c] += weight * v[c];
            }
            slot.weight += weight;
        }
    }

    public void Apply()
    {
        for (int i = 0; i < _touched.Count; i++)
        {
            var s = _slots[_touched[i]];
            if (s.weight <= 0f) continue;
            // A binding outlives its target, so a destroyed object is skipped here.
            if (s.transform is not null && s.transform.IsDestroyed) continue;
            int o = s.offset;
            float w = s.weight;
            switch (s.property)
            {
                case ClipProperty.LocalPosition:
                    s.transform!.localPosition = Completed3(o, w);
                    break;
                case ClipProperty.LocalScale:
                    s.transform!.localScale = Completed3(o, w);
                    break;
                case ClipProperty.LocalRotation:
                    s.transform!.localRotation = CompletedRotation(o, w);
                    break;
                case ClipProperty.Active:
                {
                    // The flag blends as a number: with a rest of 1, a clip saying 0 at weight 0.4
                    // gives 0.6 and stays on, while at weight 0.6 it gives 0.4 and turns off.
                    float value = w >= 1f ? _accum[o] / w : _accum[o] + (1f - w) * _rest[o];
                    var go = s.transform!.gameObject;
                    bool on = value >= 0.5f;
                    if (go.activeSelf != on) go.SetActive(on);
                    break;
                }
                case ClipProperty.Float:
                    // No rest value is mixed in, so a lone sample of 10 at weight 0.25 sums to 2.5
                    // and is still set as 10.
                    s.floatSetter!(_accum[o] / w);
                    break;
                case ClipProperty.Color:
                    s.colorSetter!(new Color(_accum[o] / w, _accum[o + 1] / w, _accum[o + 2] / w, _accum[o + 3] / w));
                    break;
            }
        }
    }

    /// <summary>
    /// A weight of 1 or more gives the plain mean. Below 1 the rest fills the gap: a sample of 6 at
    /// weight 0.25 over a rest of 2 gives 1.5 + 0.75 * 2 = 3.
    /// </summary>
    Vector3 Completed3(int o, float w)
    {
        var a = new Vector3(_accum[o], _accum[o + 1], _accum[o + 2]);
        if (w >= 1f) return a / w;
        return a + (1f - w) * new Vector3(_rest[o], _rest[o + 1], _rest[o + 2]);
    }

    /// <summary>
    /// The sum is not divided by w, since normalizing removes the scale. The rest is flipped to the
    /// sum's side first, so the two do not cancel, and a sum too close to zero to normalize becomes
    /// identity.
    /// </summary>
    Quaternion CompletedRotation(int o, float w)
    {
        var q = new Quaternion(_accum[o], _accum[o + 1], _accum[o + 2], _accum[o + 3]);
        if (w < 1f)
        {
            var rest = new Quaternion(_rest[o], _rest[o + 1], _rest[o + 2], _rest[o + 3]);
            if (Quaternion.Dot(q, rest) < 0f) rest = -rest;
            q += rest * (1f - w);
        }
        return q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    // ---- binding ----

    internal int[] SlotsOf(AnimationClip clip)
    {
        if (_clipSlots.TryGetValue(clip, out var bound) && bound.version == clip.version) return bound.slots;
        var channels = clip.channelList;
        var slots = new int[channels.Count];
        for (int i = 0; i < channels.Count; i++) slots[i] = BindSlot(channels[i]);
        _clipSlots[clip] = (clip.version, slots);
        return slots;
    }

    /// <summary>
    /// Returns the slot for a channel, or -1 if the path finds no object or the property has no
    /// setter. The -1 is stored too, so the search and the warning are not repeated for that key
    /// until Clear.
    /// </summary>
    int BindSlot(ClipChannel channel)
    {
        var key = new SlotKey(channel.path, channel.property, channel.propertyName);
        // Clips that drive the same property of the same path share a slot, which is what makes
        // them blend.
        if (_slotIndex.TryGetValue(key, out int existing)) return existing;

        var target = channel.path.Length == 0 ? _root : _root.Find(channel.path);
        int index = -1;
        if (target is not null)
        {
            var slot = new Slot { transform = target, property = channel.property, dims = ClipChannel.ComponentsOf(channel.property) };
            bool usable = true;
            if (channel.property == ClipProperty.Float)
            {
                slot.floatSetter = AnimatedProperties.BindFloat(target.gameObject, channel.propertyName!);
                usable = slot.floatSetter is not null;
            }
            else if (channel.property == ClipProperty.Color)
            {
                slot.colorSetter = AnimatedProperties.BindColor(target.gameObject, channel.propertyName!);
                usable = slot.colorSetter is not null;
            }
            if (usable)
            {
                // The offset must be reserved before WriteRest, which stores the target's current
                // value there. Later clips that reuse the slot keep this first rest value.
                slot.offset = Reserve(slot.dims);
                WriteRest(slot);
                index = _slots.Count;
                _slots.Add(slot);
            }
            else
            {
                Log.Warning($"[Animation] '{channel.propertyName}' cannot be animated on '{target.gameObject.name}'.", target.gameObject);
            }
        }
        _slotIndex[key] = index;
        return index;
    }

    /// <summary>
    /// Grows both arrays together because they share offsets. With 30 of 32 floats used, a request
    /// for 4 resizes to 64 and returns 30.
    /// </summary>
    int Reserve(int dims)
    {
        if (_used + dims > _accum.Length)
        {
            int size = Math.Max(_accum.Length * 2, _used + dims);
            Array.Resize(ref _accum, size);
            Array.Resize(ref _rest, size);
        }
        int o = _used;
        _used += dims;
        return o;
    }

    /// <summary>
    /// Float and Color store nothing here, as Apply never reads a rest value for them.
    /// </summary>
    void WriteRest(Slot s)
    {
        var t = s.transform!;
        int o = s.offset;
        switch (s.property)
        {
            case ClipProperty.LocalPosition:
                Put3(o, t.localPosition);
                break;
            case ClipProperty.LocalScale:
                Put3(o, t.localScale);
                break;
            case ClipProperty.LocalRotation:
                var q = t.localRotation;
                _rest[o] = q.X; _rest[o + 1] = q.Y; _rest[o + 2] = q.Z; _rest[o + 3] = q.W;
                break;
            case ClipProperty.Active:
                _rest[o] = t.gameObject.activeSelf ? 1f : 0f;
                break;
        }
    }

    void Put3(int o, Vector3 v)
    {
        _rest[o] = v.X; _rest[o + 1] = v.Y; _rest[o + 2] = v.Z;
    }
}
