/*
 * Turns the contact entries recorded during a step into OnTriggerEnter or OnCollisionEnter calls.
 * Dispatch walks the tracker's entered list, DeliverTo picks the one or two objects of a side, and
 * DeliverToObject calls their behaviours. Callbacks may change the scene, so a false return
 * travels back up and ends delivery of that pair. Dispatch has to run after the step has filled
 * the list and before the next one clears it.
 */
using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Physics;

internal sealed class ContactDispatcher(PhysicsWorld world, ContactTracker contacts)
{
    private readonly PhysicsWorld _world = world;
    private readonly ContactTracker _contacts = contacts;

    /// <summary>
    /// Delivers the entries of the last step to the enabled behaviours of both sides: the owning
    /// object first, then the collider's own object when that is another. Before every call both
    /// sides are checked again, so an object a callback destroys or deactivates hears no more and
    /// is heard of no more.
    /// </summary>
    public void Dispatch()
    {
        var entered = _contacts.Entered;
        for (int i = 0; i < entered.Count; i++)
        {
            var contact = entered[i];
            if (!IsLive(contact.A) || !IsLive(contact.B))
            {
                continue;
            }
            bool trigger = contact.A.IsTrigger || contact.B.IsTrigger;
            // The stored normal points from A to B, while a receiver expects one pointing at
            // itself, so A gets it negated and B as it stands: with (0, 1, 0) stored, A sees (0,
            // -1, 0).
            if (DeliverTo(contact.A, contact.B, contact.Point, -contact.Normal, trigger))
            {
                DeliverTo(contact.B, contact.A, contact.Point, contact.Normal, trigger);
            }
        }
        entered.Clear();
    }

    private bool DeliverTo(Collider self, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        var owner = self.Owner;
        if (!DeliverToObject(owner, self, other, point, normal, trigger))
        {
            return false;
        }
        return self.SceneObject == owner || DeliverToObject(self.SceneObject, self, other, point, normal, trigger);
    }

    private bool DeliverToObject(SceneObject target, Collider self, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        var behaviours = target.BehaviourList;
        int count = behaviours.Count;
        // The count taken up front keeps behaviours appended by a callback out of this round; the
        // second test stops the index running past a list that a callback shortened.
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            if (!IsLive(self) || !IsLive(other))
            {
                return false;
            }
            var behaviour = behaviours[i];
            if (!behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                if (trigger)
                {
                    behaviour.OnTriggerEnter(other);
                }
                else
                {
                    var relative = VelocityOf(other) - VelocityOf(self);
                    behaviour.OnCollisionEnter(new Collision(other, point, normal, relative));
                }
            }
            catch (Exception error)
            {
                _world.Scene.Engine.ReportBehaviourFault(behaviour, trigger ? nameof(Behaviour.OnTriggerEnter) : nameof(Behaviour.OnCollisionEnter), error);
            }
        }
        // The last callback may have ended either side, and no check inside the loop follows it.
        return IsLive(self) && IsLive(other);
    }

    private static Vector3 VelocityOf(Collider collider) => collider.Body?.Velocity ?? Vector3.Zero;

    /// <summary>
    /// The collider's object and its owner are tested separately, as they differ when the body sits
    /// on an ancestor.
    /// </summary>
    private bool IsLive(Collider collider) =>
        collider.World == _world && collider.IsActiveAndEnabled && IsAlive(collider.SceneObject) && IsAlive(collider.Owner);

    private static bool IsAlive(SceneObject sceneObject) =>
        !sceneObject.IsDestroyed && !sceneObject.DestroyRequested && sceneObject.ActiveInHierarchy;

}
