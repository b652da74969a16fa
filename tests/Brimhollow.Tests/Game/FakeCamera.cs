using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Stands in for a camera component: the flow only switches it on and off.</summary>
public sealed class FakeCamera : Component
{
}
