
namespace Brimhollow.Bench;

/// <summary>A bench measures a drive only once the drive has really started: a car, and the driving screen up.</summary>
internal static class DriveCheck
{
    public static void Started(canvas_handler flow, string scenario)
    {
        if (flow.Player == null || flow.PlayerVehicle == null || !canvas_handler.IsShown(flow.GamePlay))
            throw new InvalidOperationException(
                $"{scenario}: the drive did not start (a panel such as the consent panel or an ad may be in the way); the figures would not measure a drive.");
    }
}
