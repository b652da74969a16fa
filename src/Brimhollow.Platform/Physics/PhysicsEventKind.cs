/*
 * Tells DispatchContacts which handler a queued report calls; stays have no kind.
 */
namespace Brimhollow.Platform;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
    CollisionExit,
}
