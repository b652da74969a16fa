using System.Collections;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A spinning coin on the road: driving through it pays <see cref="Value"/> coins with the coin sound,
/// the coin jumps and is gone a second later, and it comes back at its place once the player is more
/// than <see cref="RestoreDistance"/> away. It pays once until it is back. Main thread only.
/// A coin standing out of sight has nothing to do: it neither spins nor looks for the player (the culling
/// tells its face when it comes into view), so the many coins of the city cost nothing a frame while unseen.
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
    /// <summary>The coin's face was in view at the last culling.</summary>
    private bool _seen;
    private static readonly WaitSeconds HideDelay = Wait.Seconds(1f);

    public override void OnStart()
    {
        if (Coin == null) return;
        pos = Coin.Position;
        foreach (var r in Coin.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            r.MovesAlone = true;
            r.SceneObject.AddComponent<CoinSight>(s => s.Owner = this);
        }
        Rest();
    }

    /// <summary>The face came into view or left it.</summary>
    internal void Seen(bool seen)
    {
        _seen = seen;
        Rest();
    }

    /// <summary>
    /// Runs each frame only while there is something to do: spinning in view, the collect animation, or a
    /// collected (or put away) coin waiting for the player to go far enough for it to come back.
    /// </summary>
    private void Rest() =>
        FrameHandlerPaused = Coin != null && !_seen && !Animating && !Collected && Coin.SceneObject.ActiveSelf;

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

        // Standing in its place, there is nothing to bring back.
        if (!Collected && Coin.SceneObject.ActiveSelf) return;
        // In the garage there is no car to measure against: nothing comes back then.
        var player = Scene.Single<canvas_handler>()?.Player;
        if (player == null || player.IsDestroyed) return;
        if (Vector3.Distance(player.Transform.Position, Transform.Position) > RestoreDistance)
        {
            Animating = false;
            Collected = false;
            Coin.SceneObject.SetActive(true);
            Coin.Position = pos;
            Rest();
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
        FrameHandlerPaused = false;
        StartTask(HideCoin());
    }

    private IEnumerator HideCoin()
    {
        yield return HideDelay;
        if (Coin != null && Collected) Coin.SceneObject.SetActive(false);
    }
}

/// <summary>On a coin's face: tells the coin when the face comes into view or leaves it.</summary>
internal sealed class CoinSight : Component
{
    public RotateScript? Owner;

    public override void OnBecameVisible() => Owner?.Seen(true);

    public override void OnBecameInvisible() => Owner?.Seen(false);
}
