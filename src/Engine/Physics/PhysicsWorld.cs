using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Physics;

/// <summary>
/// Trigger physics. At every physics step the world moves falling bodies, finds which colliders overlap
/// and reports enter and exit to both sides. Only pairs where at least one side carries a
/// <see cref="RigidBody"/> are considered (static scenery never meets static scenery), and two colliders
/// of one object never meet.
/// <para>
/// A step runs: the queued joins and leaves of colliders; movement of non-kinematic bodies; each
/// collider's world shape; a sort-and-sweep along z (the direction of the track) with exact shape tests;
/// then the exits and enters against the previous step's contacts, in the order the colliders joined.
/// </para>
/// <para>
/// A collider switched off, deactivated or destroyed is queued and leaves at the start of the next step:
/// its partners that are still live then get an exit, it gets nothing. Receivers may change the world
/// from inside a trigger moment; every change waits for the next step.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    // Each collider's entry lives in parallel arrays indexed by its slot (join order), so a step reads
    // one transform stamp per collider and otherwise only these packed arrays; the collider itself is
    // read only to gather its receivers before its first report. Changes to a collider's own shape and body are pushed
    // here (MarkShapeChanged, RefreshBodies) rather than polled.
    private Collider[] _colliders = new Collider[64];
    private Transform[] _transforms = new Transform[64];
    private LocalShape[] _localShapes = new LocalShape[64];
    private int[] _ids = new int[64];            // PhysicsId, for the contacts' pair keys
    private WorldShape[] _shapes = new WorldShape[64];
    private long[] _versions = new long[64];      // the transform's Version the shape was worked out at; -1: work it out
    private bool[] _hasBody = new bool[64];
    // What a contact report needs, so telling a collider reads neither it nor its object: whether it is
    // still enabled on an active object (cleared the moment it is switched off, even inside a report), and
    // its receivers, gathered at its first contact (null until then and after its object gains a component):
    // the one receiver itself, or an array of none or several.
    private bool[] _tellable = new bool[64];
    private object?[] _receivers = new object?[64];

    // What the sweep reads, packed in z order so the hot loop stays in cache.
    private struct SweepItem
    {
        public Bounds Bounds;
        public int Slot;
        public bool HasBody;
    }

    // The two sides by slot. A side that has left the world since is ~(its index in _departed).
    private struct Contact
    {
        public int SlotA, SlotB;
    }

    private readonly Runtime _runtime;

    private int _entryCount;
    private int[] _order = new int[64];     // entry slots sorted by their bounds' minimum z
    private float[] _minZ = new float[64];  // by entry slot
    private SweepItem[] _sweep = new SweepItem[64];
    private float[] _sortKeys = new float[64];
    private int[] _remap = new int[64];
    private Collider?[] _leaving = new Collider?[64]; // by old slot, while a compaction runs
    private readonly List<Collider> _queued = new();
    private readonly List<Collider> _departed = new(); // left at this step, still named by the last step's contacts
    private int _nextId;
    private float _longestZ;                // longest z extent of the last step, bounds the query's backward scan

    private readonly List<RigidBody> _falling = new(); // live, non-kinematic bodies

    // Contacts of this step and of the last one, sorted by pair key; swapped each step.
    // The contacts stay where they were found; the keys are sorted together with the contacts' indexes.
    // Contacts hold slots, not colliders, so finding them writes no references (each would pay the
    // collector's write barrier) and reads no collider.
    private long[] _keys = new long[64], _prevKeys = new long[64];
    private int[] _contactOf = new int[64], _prevContactOf = new int[64]; // by sorted position: index in the contacts
    private Contact[] _contacts = new Contact[64], _prevContacts = new Contact[64];
    private int _contactCount, _prevContactCount;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>Acceleration of falling bodies, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Pairs overlapping after the last step.</summary>
    public int ContactCount => _contactCount;

    /// <summary>
    /// Fills <paramref name="results"/> (after clearing it) with the colliders taking part whose volume meets
    /// the sphere, as they stood at the last physics step, in the order they joined; returns their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return 0;
        var n = _entryCount;
        // Every candidate starts at most one longest extent before the sphere.
        var fromZ = center.Z - radius - _longestZ;
        var toZ = center.Z + radius;
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_sweep[mid].Bounds.Min.Z < fromZ) lo = mid + 1; else hi = mid;
        }
        var query = WorldShape.Sphere(center, radius);
        for (var i = lo; i < n; i++)
        {
            if (_sweep[i].Bounds.Min.Z > toZ) break;
            if (!_sweep[i].Bounds.Intersects(query.Bounds)) continue;
            var slot = _sweep[i].Slot;
            var collider = _colliders[slot];
            if (!collider.WantsWorld) continue;
            if (Overlap.Test(_shapes[slot], query)) results.Add(collider);
        }
        if (results.Count > 1) results.Sort(ByJoinOrder);
        return results.Count;
    }

    private static readonly Comparison<Collider> ByJoinOrder = static (a, b) => a.PhysicsId.CompareTo(b.PhysicsId);

    // ---- joining and leaving ----

    internal void Add(Collider collider)
    {
        if (collider.WantsWorld) return;
        collider.WantsWorld = true;
        ColliderCount++;
        if (collider.PhysicsId == 0) collider.PhysicsId = ++_nextId;
        collider.LiveBody = FindLiveBody(collider.SceneObject);
        // Left and rejoined before the queue ran: it keeps its slot, so its flags are set here.
        if (collider.WorldSlot >= 0)
        {
            _hasBody[collider.WorldSlot] = collider.LiveBody is not null;
            _tellable[collider.WorldSlot] = true;
        }
        Queue(collider);
    }

    internal void Remove(Collider collider)
    {
        if (!collider.WantsWorld) return;
        collider.WantsWorld = false;
        ColliderCount--;
        if (collider.WorldSlot >= 0) _tellable[collider.WorldSlot] = false;
        Queue(collider);
    }

    private void Queue(Collider collider)
    {
        if (collider.QueuedForWorld) return;
        collider.QueuedForWorld = true;
        _queued.Add(collider);
    }

    internal void AddBody(RigidBody body)
    {
        RefreshBodies(body.SceneObject);
        SyncFalling(body);
    }

    internal void RemoveBody(RigidBody body)
    {
        RefreshBodies(body.SceneObject);
        SyncFalling(body);
    }

    /// <summary>Keeps the list of bodies to move to exactly the live, non-kinematic ones.</summary>
    internal void SyncFalling(RigidBody body)
    {
        var falls = body.IsActiveAndEnabled && !body.IsKinematic;
        var slot = body.BodySlot;
        if (falls == slot >= 0) return;
        if (falls)
        {
            body.BodySlot = _falling.Count;
            _falling.Add(body);
            return;
        }
        // Swap-remove: the order of movement does not matter, and no user code runs while bodies move.
        var last = _falling.Count - 1;
        var moved = _falling[last];
        _falling[slot] = moved;
        moved.BodySlot = slot;
        _falling.RemoveAt(last);
        body.BodySlot = -1;
    }

    private void RefreshBodies(SceneObject owner)
    {
        var body = FindLiveBody(owner);
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c) continue;
            c.LiveBody = body;
            if (c.WorldSlot >= 0) _hasBody[c.WorldSlot] = body is not null;
        }
    }

    /// <summary>The collider's own size or offset changed: its shape is worked out again at the next step.</summary>
    internal void MarkShapeChanged(Collider collider)
    {
        var slot = collider.WorldSlot;
        if (slot < 0) return;
        _localShapes[slot] = collider.OwnShape;
        _versions[slot] = -1;
    }

    /// <summary>The collider's object gained a component: its receivers are gathered again at its next contact.</summary>
    internal void ForgetReceivers(int slot) => _receivers[slot] = null;

    private static RigidBody? FindLiveBody(SceneObject owner)
    {
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RigidBody b && b.IsActiveAndEnabled) return b;
        return null;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        ApplyQueued();
        Integrate(dt);
        UpdateShapes();
        SortByZ();
        FindContacts();
        Deliver();
    }

    private void ApplyQueued()
    {
        if (_queued.Count == 0) return;
        var removed = 0;
        for (var i = 0; i < _queued.Count; i++)
        {
            var c = _queued[i];
            c.QueuedForWorld = false;
            if (c.WantsWorld && c.WorldSlot < 0)
            {
                if (_entryCount == _colliders.Length) Grow();
                var slot = _entryCount;
                c.WorldSlot = slot;
                _colliders[slot] = c;
                _transforms[slot] = c.Transform;
                _localShapes[slot] = c.OwnShape;
                _ids[slot] = c.PhysicsId;
                _versions[slot] = -1;
                _hasBody[slot] = c.LiveBody is not null;
                _tellable[slot] = true;
                _receivers[slot] = null;
                _order[slot] = slot;
                _entryCount++;
            }
            else if (!c.WantsWorld && c.WorldSlot >= 0)
            {
                _leaving[c.WorldSlot] = c;
                _colliders[c.WorldSlot] = null!;
                c.WorldSlot = -1;
                removed++;
            }
        }
        _queued.Clear();
        if (removed > 0) Compact();
    }

    private void Grow()
    {
        var size = _colliders.Length * 2;
        Array.Resize(ref _colliders, size);
        Array.Resize(ref _transforms, size);
        Array.Resize(ref _localShapes, size);
        Array.Resize(ref _ids, size);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _versions, size);
        Array.Resize(ref _hasBody, size);
        Array.Resize(ref _tellable, size);
        Array.Resize(ref _receivers, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _sortKeys, size);
        Array.Resize(ref _minZ, size);
        Array.Resize(ref _sweep, size);
        Array.Resize(ref _remap, size);
        Array.Resize(ref _leaving, size);
    }

    /// <summary>Closes the holes left by removed colliders, keeping the entries' join order and the z order.</summary>
    private void Compact()
    {
        var before = _entryCount;
        var w = 0;
        for (var r = 0; r < _entryCount; r++)
        {
            var c = _colliders[r];
            if (c is null) { _remap[r] = Left; continue; }
            if (w != r)
            {
                _colliders[w] = c;
                _transforms[w] = _transforms[r];
                _localShapes[w] = _localShapes[r];
                _ids[w] = _ids[r];
                _shapes[w] = _shapes[r];
                _versions[w] = _versions[r];
                _hasBody[w] = _hasBody[r];
                _tellable[w] = _tellable[r];
                _receivers[w] = _receivers[r];
                _minZ[w] = _minZ[r];
                c.WorldSlot = w;
            }
            _remap[r] = w;
            w++;
        }
        var o = 0;
        for (var i = 0; i < _entryCount; i++)
        {
            var slot = _remap[_order[i]];
            if (slot >= 0) _order[o++] = slot;
        }
        Array.Clear(_colliders, w, _entryCount - w);
        Array.Clear(_transforms, w, _entryCount - w);
        Array.Clear(_receivers, w, _entryCount - w);
        _entryCount = w;
        // The last step's contacts are reported against at this step: they follow their colliders' new slots,
        // and a collider that left stays known (as ~its place in _departed) for its partners' exits.
        for (var i = 0; i < _contactCount; i++)
        {
            ref var contact = ref _contacts[i];
            contact.SlotA = Follow(contact.SlotA);
            contact.SlotB = Follow(contact.SlotB);
        }
        Array.Clear(_leaving, 0, before); // only the slots that were in use can hold a leaver
    }

    private int Follow(int slot)
    {
        if (slot < 0) return slot;
        var moved = _remap[slot];
        if (moved != Left) return moved;
        _departed.Add(_leaving[slot]!);
        _remap[slot] = ~(_departed.Count - 1); // a second contact of the same collider finds the same place
        return _remap[slot];
    }

    private const int Left = int.MinValue; // in _remap: the collider left and no contact has named it yet

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < _falling.Count; i++)
        {
            var b = _falling[i];
            var v = b.Velocity;
            if (b.UseGravity) b.Velocity = v += gravity * dt;
            if (v != Vector3.Zero) b.Transform.Position += v * dt;
        }
    }

    private void UpdateShapes()
    {
        var n = _entryCount;
        var transforms = _transforms;
        var versions = _versions;
        var shapes = _shapes;
        var minZ = _minZ;
        for (var i = 0; i < n; i++)
        {
            // Ask for a transform a few entries ahead, so its wait overlaps the work on this one.
            if (i + TransformsAhead < n) CacheHint.Load(transforms[i + TransformsAhead]);
            var version = transforms[i].Version;
            if (version == versions[i]) continue;
            versions[i] = version;
            var shape = _localShapes[i].InWorld(transforms[i]);
            shapes[i] = shape;
            minZ[i] = shape.Bounds.Min.Z;
        }
    }

    /// <summary>
    /// Keeps <see cref="_order"/> sorted by minimum z. Things move little between steps, so an insertion sort
    /// repairs the last order in near-linear time; when too much has changed it falls back to a full sort.
    /// </summary>
    private void SortByZ()
    {
        var n = _entryCount;
        var budget = 4 * n + 64;
        for (var i = 1; i < n; i++)
        {
            var slot = _order[i];
            var key = _minZ[slot];
            var j = i - 1;
            while (j >= 0 && _minZ[_order[j]] > key)
            {
                _order[j + 1] = _order[j];
                j--;
                if (--budget < 0) { _order[j + 1] = slot; FullSort(n); return; }
            }
            _order[j + 1] = slot;
        }
    }

    private void FullSort(int n)
    {
        for (var i = 0; i < n; i++) _sortKeys[i] = _minZ[_order[i]];
        Array.Sort(_sortKeys, _order, 0, n);
    }

    private void FindContacts()
    {
        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_contacts, _prevContacts) = (_prevContacts, _contacts);
        (_contactOf, _prevContactOf) = (_prevContactOf, _contactOf);
        _prevContactCount = _contactCount;
        _contactCount = 0;

        var n = _entryCount;
        var sweep = _sweep;
        // The longest extent bounds the sphere query's backward scan; it is gathered here, where every bound
        // is read anyway.
        var longest = 0f;
        for (var i = 0; i < n; i++)
        {
            var slot = _order[i];
            var bounds = _shapes[slot].Bounds;
            sweep[i] = new SweepItem { Bounds = bounds, Slot = slot, HasBody = _hasBody[slot] };
            var extent = bounds.Max.Z - bounds.Min.Z;
            if (extent > longest) longest = extent;
        }
        _longestZ = longest;
        for (var i = 0; i < n; i++)
        {
            ref var a = ref sweep[i];
            var maxZ = a.Bounds.Max.Z;
            for (var j = i + 1; j < n; j++)
            {
                ref var b = ref sweep[j];
                if (b.Bounds.Min.Z > maxZ) break;
                if (!a.HasBody && !b.HasBody) continue;
                if (!a.Bounds.Intersects(b.Bounds)) continue;
                if (_transforms[a.Slot] == _transforms[b.Slot]) continue; // one object
                if (!Overlap.Test(_shapes[a.Slot], _shapes[b.Slot])) continue;
                AddContact(a.Slot, b.Slot);
            }
        }
        if (_contactCount > 1) Array.Sort(_keys, _contactOf, 0, _contactCount);
    }

    private void AddContact(int slotA, int slotB)
    {
        if (_ids[slotA] > _ids[slotB]) (slotA, slotB) = (slotB, slotA);
        if (_contactCount == _keys.Length)
        {
            var size = _keys.Length * 2;
            Array.Resize(ref _keys, size);
            Array.Resize(ref _contactOf, size);
            Array.Resize(ref _contacts, size);
        }
        _keys[_contactCount] = ((long)_ids[slotA] << 32) | (uint)_ids[slotB];
        _contactOf[_contactCount] = _contactCount;
        _contacts[_contactCount] = new Contact { SlotA = slotA, SlotB = slotB };
        _contactCount++;
    }

    /// <summary>Exits first (so a body passing from one volume into the next leaves before it enters), then enters, each in pair order.</summary>
    private void Deliver()
    {
        // Receivers cannot touch these arrays: every change they make is queued for the next step.
        var prevKeys = _prevKeys;
        var keys = _keys;
        int p = 0, c = 0, pn = _prevContactCount, cn = _contactCount, changed = 0;
        if (_changed.Length < Math.Max(pn, cn)) _changed = new int[Math.Max(pn, cn) * 2];
        while (p < pn)
        {
            if (c < cn && keys[c] < prevKeys[p]) { c++; continue; }
            if (c < cn && keys[c] == prevKeys[p]) { c++; p++; continue; }
            _changed[changed++] = _prevContactOf[p++];
        }
        TellAll(_prevContacts, changed, enter: false);
        p = 0;
        c = 0;
        changed = 0;
        while (c < cn)
        {
            if (p < pn && prevKeys[p] < keys[c]) { p++; continue; }
            if (p < pn && prevKeys[p] == keys[c]) { c++; p++; continue; }
            _changed[changed++] = _contactOf[c++];
        }
        TellAll(_contacts, changed, enter: true);
        _departed.Clear();
    }

    private int[] _changed = new int[64]; // indexes of the contacts that began or ended this step, in pair order

    /// <summary>Tells both sides of each changed contact, asking for their receivers ahead.</summary>
    private void TellAll(Contact[] contacts, int count, bool enter)
    {
        var changed = _changed;
        for (var k = 0; k < count; k++)
        {
            // Two steps ahead of the tell: the receivers (or their arrays), then the first of an array, read
            // only once the step before has had time to arrive.
            if (k + ReceiversAhead < count)
            {
                ref var far = ref contacts[changed[k + ReceiversAhead]];
                PrepareReceivers(far.SlotA);
                PrepareReceivers(far.SlotB);
            }
            if (k + ArrayReceiversAhead < count)
            {
                ref var near = ref contacts[changed[k + ArrayReceiversAhead]];
                PrepareFirstOfMany(near.SlotA);
                PrepareFirstOfMany(near.SlotB);
            }
            ref var contact = ref contacts[changed[k]];
            Tell(contact.SlotA, ColliderAt(contact.SlotB), enter);
            Tell(contact.SlotB, ColliderAt(contact.SlotA), enter);
        }
    }

    private const int TransformsAhead = 8;
    private const int ReceiversAhead = 8, ArrayReceiversAhead = 4;

    private Collider ColliderAt(int slot) => slot >= 0 ? _colliders[slot] : _departed[~slot];

    private void PrepareReceivers(int slot)
    {
        if (slot >= 0) CacheHint.Load(_receivers[slot]);
    }

    private void PrepareFirstOfMany(int slot)
    {
        if (slot >= 0 && _receivers[slot] is Component[] { Length: > 0 } many) CacheHint.Load(many[0]);
    }

    private void Tell(int slot, Collider other, bool enter)
    {
        if (slot < 0 || !_tellable[slot]) return;
        // A snapshot: a receiver added by a trigger moment starts with the next contact.
        var receivers = _receivers[slot] ??= GatherReceivers(slot);
        if (receivers is Component one)
        {
            TellOne(one, other, enter);
            return;
        }
        var many = (Component[])receivers;
        for (var i = 0; i < many.Length; i++) TellOne(many[i], other, enter);
    }

    private object GatherReceivers(int slot)
    {
        var found = _colliders[slot].FindTriggerReceivers();
        return found.Length == 1 ? found[0] : found;
    }

    private static void TellOne(Component receiver, Collider other, bool enter)
    {
        if (!receiver.IsActiveAndEnabled) return;
        try
        {
            if (enter) receiver.OnTriggerEntered(other);
            else receiver.OnTriggerExited(other);
        }
        catch (Exception e) { Runtime.ReportComponentFault(receiver, e); }
    }
}

/// <summary>World-space axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}
