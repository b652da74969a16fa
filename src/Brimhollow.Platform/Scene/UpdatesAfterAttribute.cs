namespace Brimhollow.Platform;

/// <summary>
/// The component's handlers (start, physics step, frame, late frame) run after those of every component of
/// <see cref="Other"/> (or a type derived from it) in the same scene, whichever was created first. Components
/// without an order run in creation order; an ordered one is moved only as far as its order asks.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class UpdatesAfterAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}
