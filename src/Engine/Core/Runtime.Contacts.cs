namespace Dischetto.Engine;

// Physics contacts and trigger entries, and pointer events, to the behaviours of the object concerned.
public sealed partial class Runtime
{
    private readonly List<Behaviour> _scratchBehaviours = new(8);
    // one contact report reused for every callback: contacts are frequent in a match
    private readonly Collision _collision = new(null!);

    internal void SendCollisionEnter(GameObject target, Collider other)
    {
        CollectLive(target);
        if (_scratchBehaviours.Count == 0) return;
        _collision.collider = other;
        for (int i = 0; i < _scratchBehaviours.Count; i++)
        {
            var b = _scratchBehaviours[i];
            try { b.OnCollisionEnter(_collision); }
            catch (Exception ex) { Log.Error($"OnCollisionEnter of {b.GetType().Name} on '{b.gameObject.name}' failed: {ex}"); }
        }
    }

    internal void SendTriggerEnter(GameObject target, Collider other)
    {
        CollectLive(target);
        for (int i = 0; i < _scratchBehaviours.Count; i++)
        {
            var b = _scratchBehaviours[i];
            try { b.OnTriggerEnter(other); }
            catch (Exception ex) { Log.Error($"OnTriggerEnter of {b.GetType().Name} on '{b.gameObject.name}' failed: {ex}"); }
        }
    }

    internal void SendPointer(GameObject target, PointerEvent kind)
    {
        CollectLive(target);
        for (int i = 0; i < _scratchBehaviours.Count; i++)
        {
            var b = _scratchBehaviours[i];
            switch (kind)
            {
                case PointerEvent.Down: Safe(b, static x => x.OnMouseDown(), "OnMouseDown"); break;
                case PointerEvent.Drag: Safe(b, static x => x.OnMouseDrag(), "OnMouseDrag"); break;
                case PointerEvent.Up: Safe(b, static x => x.OnMouseUp(), "OnMouseUp"); break;
                default: Safe(b, static x => x.OnMouseCancel(), "OnMouseCancel"); break;
            }
        }
    }

    private void CollectLive(GameObject target)
    {
        _scratchBehaviours.Clear();
        if (target.destroyed || !target.activeInHierarchy) return;
        var comps = target.components; // by index: a foreach over the interface would box an enumerator
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isActiveAndEnabled && b.awoken) _scratchBehaviours.Add(b);
    }
}

internal enum PointerEvent { Down, Drag, Up, Cancel }
