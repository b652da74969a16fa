using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// A fingerprint of where every physical object of a scene is: the exact bits of the position,
/// rotation and velocity of each live object with a rigid body, in scene order. Two runs of the same
/// seed and inputs must give the same fingerprint frame after frame; the first frame where they
/// differ is where something outside the seed (a clock, a thread, a memory order) got in.
/// </summary>
public static class SceneStateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>Folds the scene's state at this moment into <paramref name="hash"/> (start with <see cref="Start"/>).</summary>
    public static ulong Add(ulong hash, Scene scene)
    {
        hash = Mix(hash, (ulong)scene.Clock.FrameCount);
        foreach (var o in scene.Objects)
        {
            if (o.IsTemplate || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var body = o.GetComponent<RigidBody>();
            if (body == null) continue;
            var t = o.Transform;
            hash = Mix(hash, t.Position);
            hash = Mix(hash, new Vector3(t.Rotation.X, t.Rotation.Y, t.Rotation.Z));
            hash = Mix(hash, (ulong)BitConverter.SingleToUInt32Bits(t.Rotation.W));
            hash = Mix(hash, body.Velocity);
        }
        return hash;
    }

    public const ulong Start = Offset;

    /// <summary>The scene's state at this moment alone.</summary>
    public static ulong Of(Scene scene) => Add(Start, scene);

    private static ulong Mix(ulong hash, Vector3 v)
    {
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(v.X));
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(hash, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong hash, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            hash ^= (byte)(value >> (8 * i));
            hash *= Prime;
        }
        return hash;
    }
}
