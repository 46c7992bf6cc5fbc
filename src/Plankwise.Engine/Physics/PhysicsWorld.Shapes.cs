/*
 * Keeps one solver shape for each box, sphere or cylinder collider the scene holds. Sync drives
 * it: CreateShape for a collider without an entry, RemoveShape for one that is leaving, and
 * UpdateShape for the rest, which edits the shape in place or falls back to Rebuild. Sizes and
 * placement come from Geometry in solver units, relative to the owning body's object. Mass and
 * material are only marked dirty here, and Sync applies them once the shapes are done, so bodies
 * must be created before this runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Physics.JConvert;

namespace Plankwise.Engine.Physics;

// Collision shapes: made, rebuilt and removed as colliders change, with their geometry.
public sealed partial class PhysicsWorld
{
    void CreateShape(Collider c)
    {
        // Other collider types get no entry, so Sync's walk finds null for them and skips them.
        if (c is not (BoxCollider or SphereCollider or CylinderCollider)) return;
        var owner = OwnerOf(c);
        var s = new ShapeEntry(++serials, c);
        if (owner == null)
        {
            // With no Rigidbody on the object or above it, the collider gets a static body of its
            // own, which RemoveShape takes away again with it.
            var body = world.CreateRigidBody();
            owner = new BodyEntry(++serials, body, null, c.GameObject, onBegin, onEnd) { Motion = MotionType.Static };
            var t = c.Transform;
            body.Position = J(t.Position * Scale);
            body.Orientation = J(t.Rotation);
            body.MotionType = MotionType.Static;
            owner.SeenVersion = t.Version;
            body.BeginCollide += owner.OnBegin;
            body.EndCollide += owner.OnEnd;
            bodyEntries.Add(owner);
        }
        s.Owner = owner;
        Geometry(c, owner.Object, out s.Dims, out s.Offset, out s.Rot);
        s.Primitive = MakePrimitive(c, s.Dims);
        s.Wrapped = NeedsWrap(s.Offset, s.Rot);
        s.Shape = s.Wrapped ? new TransformedShape(s.Primitive, J(s.Offset), JMatrix.CreateFromQuaternion(J(s.Rot))) : s.Primitive;
        s.IsTrigger = c.isTrigger;
        // Raw values are kept to detect edits, cleaned ones go to the solver: a bounciness of 1.7
        // is stored as 1, a negative or NaN friction as 0.
        s.RawFriction = c.friction; s.RawBounciness = c.bounciness;
        s.Friction = Math.Max(0f, float.IsFinite(c.friction) ? c.friction : 0f);
        s.Bounciness = Math.Clamp(float.IsFinite(c.bounciness) ? c.bounciness : 0f, 0f, 1f);
        s.SeenVersion = c.Transform.Version;
        // Preserve leaves the mass alone; MassDirty has ApplyMass work it out once, however many
        // shapes a dynamic body gains in one sync.
        owner.Body.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
        s.Id = s.Shape.ShapeId;
        owner.Shapes.Add(s);
        owner.MassDirty = true;
        owner.MaterialDirty = true;
        shapeOf[c] = s;
        shapesById[s.Id] = s;
        shapeEntries.Add(s);
    }

    void RemoveShape(ShapeEntry s)
    {
        var owner = s.Owner;
        // Done first, so FindShape no longer knows the id when the solver lets go of the shape.
        ForgetShape(s);
        owner.Shapes.Remove(s);
        if (owner.Rigidbody == null)
        {
            owner.Body.BeginCollide -= owner.OnBegin;
            owner.Body.EndCollide -= owner.OnEnd;
            world.Remove(owner.Body);
            bodyEntries.Remove(owner);
        }
        else
        {
            owner.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            owner.MaterialDirty = true;
        }
    }

    /// <summary>Drops the shape from the bookkeeping; its pairs end without reports.</summary>
    void ForgetShape(ShapeEntry s)
    {
        // Tells Sync's non-structural walk that its cached entry is stale and must be looked up
        // again.
        s.Forgotten = true;
        shapeOf.Remove(s.Collider);
        shapesById.Remove(s.Id);
        shapeEntries.Remove(s);
        PurgePairs(overlaps, s.Id);
        PurgePairs(lastOverlaps, s.Id);
        keyScratch.Clear();
        foreach (var kv in contacts) if (kv.Key.Has(s.Id)) keyScratch.Add(kv.Key);
        // heldContacts counts the held pairs, so it must drop with each one removed here.
        for (int i = 0; i < keyScratch.Count; i++)
            if (contacts.Remove(keyScratch[i], out var pair) && pair.Held) heldContacts--;
        keyScratch.Clear();
    }

    /// <summary>
    /// Overwrites keyScratch, so a caller must not keep keys in it across this call.
    /// </summary>
    void PurgePairs(Dictionary<PairKey, PhysicsEvent> set, ulong id)
    {
        keyScratch.Clear();
        foreach (var kv in set) if (kv.Key.Has(id)) keyScratch.Add(kv.Key);
        for (int i = 0; i < keyScratch.Count; i++) set.Remove(keyScratch[i]);
        keyScratch.Clear();
    }

    void UpdateShape(ShapeEntry s)
    {
        var c = s.Collider;
        var t = s.Transform;
        bool moved = t.Version != s.SeenVersion;
        // Most colliders, most steps: nothing of theirs changed.
        if (!moved && !structureDirty && c.isTrigger == s.IsTrigger && c.friction == s.RawFriction && c.bounciness == s.RawBounciness) return;
        if (structureDirty || moved)
        {
            var owner = OwnerOf(c);
            // A collider's own static body counts as no owner, matching the null from OwnerOf;
            // otherwise each moved static collider would be rebuilt.
            var current = s.Owner.Rigidbody == null ? null : s.Owner;
            if (owner != current) { Rebuild(s); return; }
        }
        if (c.isTrigger != s.IsTrigger) { Rebuild(s); return; } // a new shape drops the contacts it had

        // Stored even if the cleaned values stay the same: bounciness going from 1.5 to 2 clamps
        // to 1 both times, and the early return works again next step.
        s.RawFriction = c.friction; s.RawBounciness = c.bounciness;
        float friction = Math.Max(0f, float.IsFinite(c.friction) ? c.friction : 0f);
        float bounce = Math.Clamp(float.IsFinite(c.bounciness) ? c.bounciness : 0f, 0f, 1f);
        if (friction != s.Friction || bounce != s.Bounciness) { s.Friction = friction; s.Bounciness = bounce; s.Owner.MaterialDirty = true; }

        if (!moved) return;
        s.SeenVersion = t.Version;
        // For a collider on its body's own object only scale and centre count here, so a plain
        // move returns below and the body itself is moved by Drive.
        Geometry(c, s.Owner.Object, out var dims, out var offset, out var rot);
        if (NeedsWrap(offset, rot) != s.Wrapped) { Rebuild(s); return; }
        bool resized = dims != s.Dims;
        bool placed = s.Wrapped && (offset != s.Offset || rot != s.Rot);
        if (!resized && !placed) return;
        // Growing keeps the contacts; one smaller axis or a shifted placement is enough to clear
        // them.
        bool shrunk = dims.X < s.Dims.X || dims.Y < s.Dims.Y || dims.Z < s.Dims.Z || placed;
        s.Dims = dims; s.Offset = offset; s.Rot = rot;
        switch (s.Primitive)
        {
            case BoxShape box: box.Size = J(dims); break;
            case SphereShape sphere: sphere.Radius = dims.X; break;
            case CylinderShape cyl: cyl.Radius = dims.X; cyl.Height = dims.Y; break;
        }
        if (s.Shape is TransformedShape ts)
        {
            ts.Translation = J(offset);
            ts.Transformation = JMatrix.CreateFromQuaternion(J(rot));
        }
        // The box must be fresh before the tree update, which files the shape by it.
        s.Shape.UpdateWorldBoundingBox();
        world.DynamicTree.Update(s.Shape);
        if (s.Owner.Rigidbody != null) s.Owner.MassDirty = true;
        // Cached contact points keep the old surface (a shrunk ball would hover); clear them, and hold
        // back the ends this causes so a resize does not report the touch again.
        if (shrunk) ClearContactsOf(s.Owner);
    }

    /// <summary>
    /// The new entry has a new id and looks up its owner again; pairs of the old one end without
    /// reports.
    /// </summary>
    void Rebuild(ShapeEntry s)
    {
        var c = s.Collider;
        RemoveShape(s);
        CreateShape(c);
    }

    void ClearContactsOf(BodyEntry e)
    {
        e.Body.ClearContactCache();
        long until = StepCount + ResizeHoldSteps;
        keyScratch.Clear();
        foreach (var kv in contacts)
            if (kv.Value.A.Owner == e || kv.Value.B.Owner == e) keyScratch.Add(kv.Key);
        // The keys were just read from contacts and nothing was removed since, so each reference
        // is valid; a missing key would give a null reference.
        for (int i = 0; i < keyScratch.Count; i++)
            CollectionsMarshal.GetValueRefOrNullRef(contacts, keyScratch[i]).HoldUntil = until;
        keyScratch.Clear();
    }

    static bool NeedsWrap(Vector3 offset, Quaternion rot) => offset != Vector3.Zero || rot != Quaternion.Identity;

    /// <summary>Shape size and placement in solver units, in the frame of the body's object.</summary>
    static void Geometry(Collider c, GameObject bodyObject, out Vector3 dims, out Vector3 offset, out Quaternion rot)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var abs = Vector3.Abs(scale);
        switch (c)
        {
            case BoxCollider b: dims = Vector3.Abs(b.size) * abs; break;
            // A sphere cannot stretch, so the largest axis wins: radius 0.5 at scale (1, 2, 1)
            // becomes 1, or 10 solver units.
            case SphereCollider s: dims = new Vector3(MathF.Abs(s.radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), 0, 0); break;
            case CylinderCollider y: dims = new Vector3(MathF.Abs(y.radius) * MathF.Max(abs.X, abs.Z), MathF.Abs(y.height) * abs.Y, 0); break;
            default: dims = Vector3.One; break;
        }
        // Checked in scene units, before Scale. The exception passes up through Sync to Step,
        // which halts the physics and names the object.
        if (dims.X > MaxExtent || dims.Y > MaxExtent || dims.Z > MaxExtent)
            throw new ArgumentOutOfRangeException(nameof(c), $"the collider is {MathF.Max(dims.X, MathF.Max(dims.Y, dims.Z)):G3} units across, more than {MaxExtent:G3}");
        // Flat boxes get a little thickness: a size of (1, 0, 1) becomes (10, 0.0001, 10).
        dims = Vector3.Max(dims * Scale, new Vector3(MinExtent));
        if (!IsFinite(dims)) dims = new Vector3(MinExtent);
        // Uses the signed scale, unlike the sizes, so a mirrored object also mirrors its centre.
        var center = c.center * scale;
        if (bodyObject == c.GameObject)
        {
            rot = Quaternion.Identity;
            offset = center * Scale;
        }
        else
        {
            var bt = bodyObject.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            rot = Quaternion.Normalize(inv * t.Rotation);
            // Positions are already in world space, so only the body's rotation is undone: a
            // collider at x = 6 under an unrotated body at x = 5, centre zero, gets an offset of
            // 10.
            offset = (Vector3.Transform(t.Position - bt.Position, inv) + Vector3.Transform(center, rot)) * Scale;
        }
        if (!IsFinite(offset)) offset = Vector3.Zero;
    }

    /// <summary>
    /// Dims hold the radius in X and the height in Y, but CylinderShape takes the height first.
    /// </summary>
    static RigidBodyShape MakePrimitive(Collider c, Vector3 dims) => c switch
    {
        SphereCollider => new SphereShape(dims.X),
        CylinderCollider => new CylinderShape(dims.Y, dims.X),
        _ => new BoxShape(J(dims)),
    };
}
