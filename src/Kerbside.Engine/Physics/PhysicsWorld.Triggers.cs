using System.Runtime.InteropServices;

namespace Kerbside.Engine.Physics;

// Triggers: the engine's own overlap tests against trigger volumes.
public sealed partial class PhysicsWorld
{
    private void RefreshShape(ColliderEntry e)
    {
        var o = e.Collider.Object;
        e.Shape = WorldShape.From(e.Collider, o.WorldMatrix, o.Rotation);
    }

    /// <summary>Brings every moving collider's shape up to its object's pose. Poses only change
    /// through an object turning dirty, which counts in the scene's pose epoch, so while the epoch
    /// stands (several ray casts in a row) the shapes are already current. A collider attached
    /// since got its shape when it attached.</summary>
    private void RefreshMoving()
    {
        long epoch = scene.PoseEpoch;
        if (epoch == refreshedEpoch)
        {
            return;
        }

        for (int i = 0; i < moving.Count; i++)
        {
            RefreshShape(moving[i]);
        }

        // Reading the poses above never dirties anything, so the epoch still stands.
        refreshedEpoch = epoch;
    }

    private void FindOverlaps()
    {
        RefreshMoving();

        CollectCurrentPairs();
        int before = events.Count;
        DiffPairs();

        // Trigger events go before the collision starts collected earlier in this step.
        if (before > 0 && events.Count > before)
        {
            RotateToFront(events, before);
        }

        (activePairs, currentPairs) = (currentPairs, activePairs);
    }

    /// <summary>This step's overlaps, sorted by key: every moving collider against the trigger
    /// volumes (a moving trigger also against the solids), and moving colliders against each other
    /// when one of the two is a trigger.</summary>
    private void CollectCurrentPairs()
    {
        currentPairs.Clear();

        // Two moving colliders only pair when one is a trigger, and those are few: a solid looks
        // at them alone instead of at every other moving collider.
        movingTriggers.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            if (moving[i].IsTrigger)
            {
                movingTriggers.Add(i);
            }
        }

        for (int i = 0; i < moving.Count; i++)
        {
            var e = moving[i];
            bool trigger = e.IsTrigger;
            candidates.Clear();
            triggerGrid.Query(e.Shape.Min, e.Shape.Max, candidates);
            if (trigger)
            {
                solidGrid.Query(e.Shape.Min, e.Shape.Max, candidates);
            }

            for (int k = 0; k < candidates.Count; k++)
            {
                var c = candidates[k];
                if (c.Body != e.Body && Geometry.Overlaps(e.Shape, c.Shape))
                {
                    currentPairs.Add(TriggerPair.Of(e, c));
                }
            }

            if (trigger)
            {
                for (int k = i + 1; k < moving.Count; k++)
                {
                    PairMoving(e, moving[k]);
                }

                continue;
            }

            for (int t = 0; t < movingTriggers.Count; t++)
            {
                if (movingTriggers[t] > i)
                {
                    PairMoving(e, moving[movingTriggers[t]]);
                }
            }
        }

        CollectionsMarshal.AsSpan(currentPairs).Sort();
    }

    private void PairMoving(ColliderEntry e, ColliderEntry o)
    {
        if (o.Body != e.Body && Geometry.Overlaps(e.Shape, o.Shape))
        {
            currentPairs.Add(TriggerPair.Of(e, o));
        }
    }

    /// <summary>Merges this step's overlaps with the last step's, both sorted by key, into exit,
    /// enter and stay events in key order.</summary>
    private void DiffPairs()
    {
        int ia = 0, ic = 0;
        while (ia < activePairs.Count || ic < currentPairs.Count)
        {
            if (ic >= currentPairs.Count || (ia < activePairs.Count && activePairs[ia].Key < currentPairs[ic].Key))
            {
                var p = activePairs[ia++];
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, null, null));
            }
            else if (ia >= activePairs.Count || currentPairs[ic].Key < activePairs[ia].Key)
            {
                var p = currentPairs[ic++];
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p.A, p.B, null, null));
            }
            else
            {
                var p = currentPairs[ic++];
                ia++;
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerStay, p.A, p.B, null, null));
            }
        }
    }

    private static void RotateToFront(List<PhysicsEvent> list, int start)
    {
        var span = CollectionsMarshal.AsSpan(list);
        span[..start].Reverse();
        span[start..].Reverse();
        span.Reverse();
    }
}
