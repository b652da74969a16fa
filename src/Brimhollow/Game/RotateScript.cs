using System.Collections;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A spinning coin on the road: driving through it pays <see cref="Value"/> coins with the coin sound,
/// the coin jumps and is gone a second later, and it comes back at its place once the player is more
/// than <see cref="RestoreDistance"/> away. It pays once until it is back. Main thread only.
/// </summary>
public sealed class RotateScript : Component
{
    public const int Value = 100;
    public const float RestoreDistance = 100f;
    /// <summary>The spin, degrees per second of game time (3° a frame at 60 frames a second).</summary>
    public const float SpinDegreesPerSecond = 180f;

    /// <summary>The visible coin.</summary>
    public Transform? Coin;
    public string CoinSound = "coin";
    public Vector3 pos;

    /// <summary>The collect animation plays (the coin rises and spins fast).</summary>
    public bool Animating { get; private set; }
    /// <summary>Collected and not yet back.</summary>
    public bool Collected { get; private set; }

    private float _animated;
    private static readonly WaitSeconds HideDelay = Wait.Seconds(1f);

    public override void OnStart()
    {
        if (Coin != null) pos = Coin.Position;
    }

    public override void OnFrame()
    {
        if (Coin == null) return;
        float dt = Clock.DeltaTime;
        float spin = SpinDegreesPerSecond * dt * (Animating ? 4f : 1f);
        Coin.Rotation *= Rotation.AngleAxis(spin, Vector3.UnitZ);
        if (Animating)
        {
            _animated += dt;
            Coin.Position = pos + Vector3.UnitY * MathF.Min(_animated * 3f, 2f);
        }

        // In the garage there is no car to measure against: nothing comes back then.
        var player = Scene.Single<canvas_handler>()?.Player;
        if (player == null || player.IsDestroyed) return;
        if (Vector3.Distance(player.Transform.Position, Transform.Position) > RestoreDistance)
        {
            if (!Collected && Coin.SceneObject.ActiveSelf) return;
            Animating = false;
            Collected = false;
            Coin.SceneObject.SetActive(true);
            Coin.Position = pos;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Collected || !ActivateNext.IsPlayer(other)) return;
        Collected = true;
        Animating = true;
        _animated = 0f;
        Scene.Single<canvas_handler>()?.Source?.PlayOneShot(CoinSound);
        var store = Scene.Single<canvas_handler>()?.Store ?? Scene.Store;
        store?.AddInt(SavedKeys.Coins, Value);
        StartTask(HideCoin());
    }

    private IEnumerator HideCoin()
    {
        yield return HideDelay;
        if (Coin != null && Collected) Coin.SceneObject.SetActive(false);
    }
}
