using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- fall into water -----------------------------------------------------------------------

    private static readonly WaitSeconds FadeToBlack = Wait.Seconds(1f);
    private static readonly WaitSeconds FadeBack = Wait.Seconds(1.5f);

    /// <summary>
    /// The car fell into water: it sinks behind a black screen and comes back at the nearest respawn point; the
    /// mission countdown stops.
    /// </summary>
    public void DroppedIntoWater()
    {
        if (VehicleCamera != null) VehicleCamera.Enabled = false;
        PlayerVehicle?.StopEngine();
        if (_playerBody != null) _playerBody.Drag = 10f;
        StopTask(_fade);
        _fade = StartTask(Fade_In_Out());
    }

    private GameTask? _fade;

    /// <summary>
    /// True from the fall into water until the screen clears at the respawn point: a mission's countdown
    /// stands still meanwhile and then runs on from where it stood (the player cannot drive while it is black).
    /// </summary>
    public bool Respawning => _fade is { IsRunning: true };

    public System.Collections.IEnumerator Fade_In_Out()
    {
        SetActive(blackScreen, true);
        yield return FadeToBlack;
        ReSpawn();
        yield return FadeBack;
        SetActive(blackScreen, false);
        // A tank that ran dry stays dry: the engine waits for the refuel.
        if (!TankDry) PlayerVehicle?.StartEngine();
    }

    /// <summary>The fuel ran out and the refuel has not been pressed yet (the fuel clock is stopped).</summary>
    public bool TankDry => Player != null && !IsInvoking(nameof(Timer_Start));

    /// <summary>
    /// Moves the car to the nearest respawn point (the earliest of equally near ones) and stands it there
    /// at rest and upright, facing the point's heading (along the road, away from the water).
    /// </summary>
    public void ReSpawn()
    {
        if (Player == null || Player.IsDestroyed) return;
        var at = Player.Transform.Position;
        int best = -1;
        int n = Math.Min(Respawn_Objects.Length, Dist.Length);
        for (temp = 0; temp < n; temp++)
        {
            var point = Respawn_Objects[temp];
            if (point == null) continue;
            Dist[temp] = Vector3.Distance(at, point.Transform.Position);
            if (best < 0 || Dist[temp] < Dist[best]) best = temp;
        }
        if (best >= 0)
        {
            var point = Respawn_Objects[best].Transform;
            Player.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            if (_playerBody != null)
            {
                _playerBody.Velocity = Vector3.Zero;
                _playerBody.AngularVelocity = Vector3.Zero;
            }
        }
        if (VehicleCamera != null) VehicleCamera.Enabled = true;
        if (_playerBody != null) _playerBody.Drag = 0.05f;
    }
}
