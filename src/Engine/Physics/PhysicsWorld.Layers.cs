using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// Which colliders may meet: a collision matrix of 32 layers, and pairs of colliders or of bodies told
/// to pass through each other. The broad phase asks <see cref="PairAllowed"/> before testing a pair.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();
    private readonly List<Arbiter> _dropScratch = new();

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide and trigger each other (all do by default).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"Layer collision {a}/{b} refused: layers are 0..31");
            return;
        }

        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }

        WakeAll();
        if (!collide)
        {
            DropDisallowedContacts();
        }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>Makes two colliders pass through each other (and not trigger each other).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey(IdOf(a), IdOf(b));
        if (ignore ? _ignoredColliders.Add(key) : _ignoredColliders.Remove(key))
        {
            var d = ignore ? 1 : -1;
            a.IgnoreCount += d;
            b.IgnoreCount += d;
            a.Record?.Wake();
            b.Record?.Wake();
            if (ignore)
            {
                DropDisallowedContacts();
            }
        }
    }

    /// <summary>Makes every collider of one body pass through every collider of the other.</summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        var key = PairKey(IdOf(a), IdOf(b));
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_ignoredBodies, key, out _);
        var before = count;
        count = Math.Max(0, count + (ignore ? 1 : -1));
        if (count == 0)
        {
            _ignoredBodies.Remove(key);
        }

        if ((before == 0) != (count == 0))
        {
            var d = count > 0 ? 1 : -1;
            a.IgnoreCount += d;
            b.IgnoreCount += d;
            a.Record?.Wake();
            b.Record?.Wake();
            if (count > 0)
            {
                DropDisallowedContacts();
            }
        }
    }

    public bool IsIgnored(Collider a, Collider b) => !PairAllowed(a, b);

    internal bool PairAllowed(Collider a, Collider b)
    {
        var la = a.SceneObject.Layer & 31;
        var lb = b.SceneObject.Layer & 31;
        if ((_layerMasks[la] & (1u << lb)) == 0)
        {
            return false;
        }

        if (a.IgnoreCount > 0 && b.IgnoreCount > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id)))
        {
            return false;
        }

        var ra = a.Record?.Owner;
        var rb = b.Record?.Owner;
        return ra == null || rb == null || ra.IgnoreCount == 0 || rb.IgnoreCount == 0
            || !_ignoredBodies.ContainsKey(PairKey(ra.Id, rb.Id));
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// The library keeps a contact it already has even when the filter now refuses the pair, so
    /// contacts of pairs that may no longer touch are removed by hand (their ends go out next step).
    /// </summary>
    private void DropDisallowedContacts()
    {
        if (_stepping || _disposed)
        {
            return;
        }

        _dropScratch.Clear();
        foreach (var rec in _records)
        {
            if (rec.Owner == null)
            {
                continue;
            }

            foreach (var arbiter in rec.Body.Contacts)
            {
                if (arbiter.Body1.Tag is not BodyRecord r1 || arbiter.Body2.Tag is not BodyRecord r2)
                {
                    continue;
                }

                ref var cd = ref arbiter.Handle.Data;
                var a = r1.FindCollider(cd.Key.Key1) ?? r2.FindCollider(cd.Key.Key1);
                var b = r2.FindCollider(cd.Key.Key2) ?? r1.FindCollider(cd.Key.Key2);
                if (a != null && b != null && !PairAllowed(a, b) && !_dropScratch.Contains(arbiter))
                {
                    _dropScratch.Add(arbiter);
                }
            }
        }

        foreach (var arbiter in _dropScratch)
        {
            _world.Remove(arbiter);
        }

        _dropScratch.Clear();
    }

    private void WakeAll()
    {
        foreach (var r in _records)
        {
            r.Wake();
        }
    }

    /// <summary>Layers, ignored pairs and triggers decide which shape pairs the library tests at all.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb)
            {
                return true;
            }

            var a = sa.Owner;
            var b = sb.Owner;
            return !a.IsTrigger && !b.IsTrigger && owner.PairAllowed(a, b);
        }
    }
}
