/*
 * Turns the solver's contact callbacks and the overlaps noted by `RecordOverlap` into enter, stay
 * and exit calls on components. Those callbacks fill `contacts`, `overlaps` and `collisionEnters`;
 * after the step `CollectReports` corrects bounces, expires ended contacts, compares overlaps with
 * the previous set and sorts the lists, and `DispatchReports` then delivers and empties them.
 * Collecting swaps the two overlap sets, so it belongs once in each step, ahead of dispatch.
 * `heldContacts` counts the entries of `contacts` marked `Held`, so code that changes one must
 * change the other.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Physics.JConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankwise.Engine.Physics;

// Contact bookkeeping and the trigger and collision reports sent after each step.
public sealed partial class PhysicsWorld
{
    // ---- reports ----

    internal void RecordOverlap(ShapeEntry trigger, ShapeEntry other)
    {
        // The trigger's id goes first in the key, so (3, 7) and (7, 3) are separate overlaps; a
        // repeat of the same pair keeps the first entry.
        overlaps.TryAdd(new PairKey(trigger.Id, other.Id), new PhysicsEvent { A = trigger, B = other });
    }

    void HandleBeginCollide(BodyEntry self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return; // raised on both bodies; take it once
        ref var data = ref arbiter.Handle.Data;
        var key = new PairKey(data.Key.Key1, data.Key.Key2);
        var a = FindShape(key.A);
        var b = FindShape(key.B);
        if (a == null || b == null) return;
        // Written before the check for a known pair, so a renewed touch gets its material values
        // too. Friction 0.4 against 0.1 gives 0.4.
        data.Friction = MathF.Max(a.Friction, b.Friction);
        data.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        // The ref points into the dictionary's storage, so nothing may be added to `contacts`
        // while `pair` is in use.
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool exists);
        if (exists)
        {
            // The touch came back within its hold: the pending exit is cancelled and no second
            // enter is reported.
            if (pair.Held) { pair.Held = false; heldContacts--; }
            return;
        }
        pair.A = a; pair.B = b;
        var ev = new PhysicsEvent { A = a, B = b };
        ContactGeometry(ref data, arbiter.Body1, ref ev);
        collisionEnters.Add(ev);
    }

    /// <summary>
    /// Only marks the contact as ended; the exit is reported by `CollectReports` once the hold has
    /// run out. With a hold of 2 steps, an end at step 100 is reported when `StepCount` reaches
    /// 102, unless a new touch comes first.
    /// </summary>
    void HandleEndCollide(BodyEntry self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return;
        ref var data = ref arbiter.Handle.Data;
        var key = new PairKey(data.Key.Key1, data.Key.Key2);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
        // No record exists when the begin was ignored, as for an unknown shape id, so there is no
        // exit to report.
        if (Unsafe.IsNullRef(ref pair)) return;
        // The larger value wins, so a later deadline already on the pair is not cut short.
        pair.HoldUntil = Math.Max(pair.HoldUntil, StepCount + EndHoldSteps);
        if (!pair.Held) { pair.Held = true; heldContacts++; }
    }

    /// <summary>
    /// Takes point and normal from the first contact slot in use, converting the point to scene
    /// units. With no slot in use both stay zero, and the zero normal makes `BounceSweptContacts`
    /// skip the pair.
    /// </summary>
    static void ContactGeometry(ref ContactData data, JBody body1, ref PhysicsEvent ev)
    {
        uint mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) c = ref data.Contact3;
            else return;
        }
        ev.Point = (N(body1.Position) + N(c.RelativePosition1)) * InvScale;
        ev.Normal = N(c.Normal);
    }

    /// <summary>Approach speed (scene units/s) below which a contact does not bounce.</summary>
    const float BounceThreshold = 0.5f;

    /// <summary>
    /// The solver's swept contacts stop a continuous body without restitution, so a bouncy ball would land
    /// dead. For new contacts of such a body, give the pair the separating speed its bounciness asks for.
    /// </summary>
    void BounceSweptContacts()
    {
        for (int i = 0; i < collisionEnters.Count; i++)
        {
            var ev = collisionEnters[i];
            float e = MathF.Max(ev.A.Bounciness, ev.B.Bounciness);
            if (e <= 0) continue;
            BodyEntry a = ev.A.Owner, b = ev.B.Owner;
            if (!(a.IsDynamic && a.AppliedCcd) && !(b.IsDynamic && b.AppliedCcd)) continue;
            var n = ev.Normal;
            float approach = Vector3.Dot(b.PreVelocity - a.PreVelocity, n);
            // From here `n` is oriented so that closing speed is negative, whichever way the
            // solver's normal pointed.
            if (approach > 0) { n = -n; approach = -approach; }
            if (approach > -BounceThreshold) continue;
            // Read afresh for each contact: after one contact has lifted a body off, a second with
            // the same normal finds little or no deficit and does not push it twice.
            var va = N(a.Body.Velocity) * InvScale;
            var vb = N(b.Body.Velocity) * InvScale;
            // Separating speed still missing after the solver's own response. Bounciness 0.8 and
            // approach -5 ask for 4; if the bodies already part at 1, the deficit is 3.
            float deficit = -e * approach - Vector3.Dot(vb - va, n);
            if (deficit <= 0) continue;
            float wa = a.IsDynamic ? 1f / MassOf(a.Rigidbody!) : 0f;
            float wb = b.IsDynamic ? 1f / MassOf(b.Rigidbody!) : 0f;
            if (wa + wb <= 0) continue;
            // Splits the deficit by inverse mass, which conserves momentum. For masses 1 and 3 and
            // a deficit of 4, `j` is 3 and the speeds change by 3 and 1; a body that is not
            // dynamic has weight 0 and keeps its velocity.
            float j = deficit / (wa + wb);
            if (wa > 0) a.Body.Velocity = J((va - n * (j * wa)) * Scale);
            if (wb > 0) b.Body.Velocity = J((vb + n * (j * wb)) * Scale);
        }
    }

    void CollectReports()
    {
        BounceSweptContacts();
        // Contacts whose end was held back for a resize and that did not come back.
        if (heldContacts > 0)
        {
            // Due keys are gathered first and removed in a second pass, so `contacts` is not
            // altered while it is being enumerated.
            keyScratch.Clear();
            foreach (var kv in contacts)
                if (kv.Value.Held && kv.Value.HoldUntil <= StepCount) keyScratch.Add(kv.Key);
            for (int i = 0; i < keyScratch.Count; i++)
            {
                contacts.Remove(keyScratch[i], out var pair);
                heldContacts--;
                collisionExits.Add(new PhysicsEvent { A = pair.A, B = pair.B });
            }
            keyScratch.Clear();
        }

        // A new overlap gets both an enter and a stay in the same step. Exits need the previous
        // set, so the swap has to come after both loops.
        foreach (var kv in overlaps)
        {
            if (!lastOverlaps.ContainsKey(kv.Key)) triggerEnters.Add(kv.Value);
            triggerStays.Add(kv.Value);
        }
        foreach (var kv in lastOverlaps)
            if (!overlaps.ContainsKey(kv.Key)) triggerExits.Add(kv.Value);
        (lastOverlaps, overlaps) = (overlaps, lastOverlaps);
        overlaps.Clear();

        // Solver ids are process-wide counters; order by our own serials so runs agree.
        Sort(triggerEnters); Sort(triggerStays); Sort(triggerExits);
        Sort(collisionEnters); Sort(collisionExits);
    }

    /// <summary>Insertion sort: the lists are short and List.Sort with a comparer allocates a delegate.</summary>
    static void Sort(List<PhysicsEvent> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && EventOrder.Instance.Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    void DispatchReports()
    {
        try
        {
            for (int i = 0; i < triggerEnters.Count; i++) SendTrigger(triggerEnters[i], 0);
            for (int i = 0; i < triggerStays.Count; i++) SendTrigger(triggerStays[i], 1);
            for (int i = 0; i < triggerExits.Count; i++) SendTrigger(triggerExits[i], 2);
            for (int i = 0; i < collisionEnters.Count; i++) SendCollision(collisionEnters[i], true);
            for (int i = 0; i < collisionExits.Count; i++) SendCollision(collisionExits[i], false);
        }
        finally
        {
            // Cleared even if an exception escapes, or the same reports would be delivered again
            // after the next step.
            triggerEnters.Clear(); triggerStays.Clear(); triggerExits.Clear();
            collisionEnters.Clear(); collisionExits.Clear();
        }
    }

    void SendTrigger(in PhysicsEvent ev, int kind)
    {
        DeliverTrigger(ev.A, ev.B.Collider, kind);
        DeliverTrigger(ev.B, ev.A.Collider, kind);
    }

    /// <summary>To the collider's object and, when its body sits on a parent, to the body's object too.</summary>
    void DeliverTrigger(ShapeEntry self, Collider other, int kind)
    {
        var go = self.Collider.GameObject;
        DeliverTriggerTo(go, other, kind);
        var bodyObject = self.Owner.Rigidbody?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverTriggerTo(bodyObject, other, kind);
    }

    void DeliverTriggerTo(GameObject go, Collider other, int kind)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested just before each call, so a component disabled by an earlier handler of the
            // same report is passed over.
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0 when c is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case 1 when c is ITriggerStayHandler h: h.OnTriggerStay(other); break;
                    case 2 when c is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // Caught per component, so one failing handler is reported by name and does not
                // itself end the loop.
                runtime.ReportException(c, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", e);
            }
        }
    }

    void SendCollision(in PhysicsEvent ev, bool enter)
    {
        // By now the solver has changed the velocities, so an enter uses those from before the
        // step to show the impact speed. An exit uses the current ones, and its point and normal
        // are zero because none were recorded.
        var va = enter ? ev.A.Owner.PreVelocity : N(ev.A.Owner.Body.Velocity) * InvScale;
        var vb = enter ? ev.B.Owner.PreVelocity : N(ev.B.Owner.Body.Velocity) * InvScale;
        // The solver's normal pushes B away from A.
        DeliverCollision(ev.A, Report(ev.B, vb - va, ev.Point, -ev.Normal), enter);
        // Signs are swapped so that each side sees the other's velocity relative to its own and a
        // normal pointing towards itself.
        DeliverCollision(ev.B, Report(ev.A, va - vb, ev.Point, ev.Normal), enter);
    }

    // One report object, refilled for each delivery: a report is valid during the handler call only,
    // so contacts allocate nothing.
    readonly Collision report = new();

    Collision Report(ShapeEntry other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        report.GameObject = other.Collider.GameObject;
        report.Collider = other.Collider;
        report.Rigidbody = other.Rigidbody;
        report.RelativeVelocity = relativeVelocity;
        report.Point = point;
        report.Normal = normal;
        return report;
    }

    void DeliverCollision(ShapeEntry self, Collision collision, bool enter)
    {
        var go = self.Collider.GameObject;
        DeliverCollisionTo(go, collision, enter);
        var bodyObject = self.Owner.Rigidbody?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverCollisionTo(bodyObject, collision, enter);
    }

    void DeliverCollisionTo(GameObject go, Collision collision, bool enter)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) { if (c is ICollisionEnterHandler h) h.OnCollisionEnter(collision); }
                else if (c is ICollisionExitHandler x) x.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                runtime.ReportException(c, enter ? "OnCollisionEnter" : "OnCollisionExit", e);
            }
        }
    }
}
