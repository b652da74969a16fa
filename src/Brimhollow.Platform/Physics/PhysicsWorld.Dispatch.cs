namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- dispatch ----------------------------------------------------------------------------

    /// <summary>Reports trigger enter/stay/exit and collision contacts of the last step.</summary>
    internal void DispatchContacts()
    {
        if (_events.Count == 0 && _triggerPairs.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    SendBoth(e, static (x, other) => x.OnTriggerEnter(other));
                    break;
                case PhysicsEventKind.TriggerExit:
                    SendBoth(e, static (x, other) => x.OnTriggerExit(other));
                    break;
                case PhysicsEventKind.CollisionEnter:
                    Send(e.A.SceneObject, e.BodyObjectA, e.ForA!, static (x, c) => x.OnCollisionEnter(c));
                    Send(e.B.SceneObject, e.BodyObjectB, e.ForB!, static (x, c) => x.OnCollisionEnter(c));
                    break;
                case PhysicsEventKind.CollisionExit:
                    Send(e.A.SceneObject, e.BodyObjectA, e.ForA!, static (x, c) => x.OnCollisionExit(c));
                    Send(e.B.SceneObject, e.BodyObjectB, e.ForB!, static (x, c) => x.OnCollisionExit(c));
                    break;
            }
        }
        // Every handler of these reports has returned: they serve later contacts.
        foreach (var e in _dispatching)
        {
            PutBack(e.ForA);
            PutBack(e.ForB);
        }
        _dispatching.Clear();

        if (_triggerPairs.Count == 0) return;
        // Handlers may switch colliders off (a pickup hiding itself), which edits the pairs: walk a snapshot.
        _stays.Clear();
        foreach (var (_, p) in _triggerPairs)
            if (p.LastStep == _step && p.FirstStep != _step) _stays.Add(p);
        foreach (var p in _stays)
        {
            if (!_triggerPairs.ContainsKey((p.Trigger, p.Other))) continue;
            var e = new PhysicsEvent(PhysicsEventKind.TriggerEnter, p.Trigger, p.Other, BodyObject(p.Trigger), BodyObject(p.Other), null, null);
            SendBoth(e, static (x, other) => x.OnTriggerStay(other));
        }
        _stays.Clear();
    }

    /// <summary>Tells each side about the other (trigger reports).</summary>
    private void SendBoth(PhysicsEvent e, Action<Component, Collider> call)
    {
        Send(e.A.SceneObject, e.BodyObjectA, e.B, call);
        Send(e.B.SceneObject, e.BodyObjectB, e.A, call);
    }

    /// <summary>Calls the handler on the object's components and on its body's, with the same argument.</summary>
    private void Send<TArg>(SceneObject obj, SceneObject? bodyObj, TArg arg, Action<Component, TArg> call)
    {
        // The list works as a stack: a Send nested inside a handler appends above its own start
        // and removes only those entries.
        int start = _receivers.Count;
        Collect(obj);
        // Without the inequality test, components would get the call twice when body and collider
        // share an object.
        if (bodyObj != null && bodyObj != obj) Collect(bodyObj);
        for (int i = start; i < _receivers.Count; i++) _scene.Dispatch(_receivers[i], arg, call);
        _receivers.RemoveRange(start, _receivers.Count - start);
    }

    private void Collect(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.Created && c.IsActiveAndEnabled) _receivers.Add(c);
    }
}
