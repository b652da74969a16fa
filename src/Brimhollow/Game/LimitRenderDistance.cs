using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Sits on the camera object and, once at creation, gives the camera a drawing distance per named
/// layer so that props, traffic and small details stop being drawn well before the far distance.
/// </summary>
public sealed class LimitRenderDistance : Component
{
    public Camera? SelfCamera;
    public List<LayerRenderLimitData> RenderLimitData = new();

    public override void OnCreate()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera == null)
        {
            Log.Error("LimitRenderDistance was not attached to a camera!", SceneObject);
            return;
        }

        var distances = new float[Layers.Count];
        foreach (var entry in RenderLimitData)
        {
            int layer = Scene.Layers.NameToLayer(entry.LayerName);
            if (layer < 0)
            {
                // A typo in the table must be findable, but it is no reason to lose the other rows.
                Log.Message($"LimitRenderDistance: no layer named '{entry.LayerName}'; entry skipped.", SceneObject);
                continue;
            }
            distances[layer] = entry.RenderDistance;
        }
        SelfCamera.SetLayerCullDistances(distances);
    }
}
