/*
 * Checks how LimitRenderDistance turns its table of layer names and distances into the per-layer
 * cull distances of the camera on the same object. Build names layers 8 to 10, fills the table
 * while the scene is loading and returns the host with its camera; the tests then read the
 * camera's 32-entry array by layer number. A zero there means the layer has no limit of its own
 * and is drawn to the far clip. Build leaves the host open, so the calling test must dispose it.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class LimitRenderDistanceTests
{
    private static (HeadlessHost Host, Camera? Camera) Build(bool withCamera, params LayerRenderLimitData[] table)
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        s.Layers.Define(8, "Traffic");
        s.Layers.Define(9, "Props");
        s.Layers.Define(10, "Details");
        Camera? cam = null;
        using (s.Loading())
        {
            var o = s.CreateObject("Main Camera");
            if (withCamera) cam = o.AddComponent<Camera>();
            // Rows go in through the setup callback because the table must be complete when the
            // component applies it; rows edited later are not picked up.
            o.AddComponent<LimitRenderDistance>(l => l.RenderLimitData.AddRange(table));
        }
        return (host, cam);
    }

    [Fact]
    public void An_empty_table_leaves_every_layer_drawn_to_the_far_distance()
    {
        var (host, cam) = Build(true);
        using var hostLifetime = host;
        using var _ = host;
        Assert.Equal(new float[32], cam!.LayerCullDistances);
        Assert.All(Enumerable.Range(0, 32), l => Assert.Equal(cam.FarClip, cam.CullDistanceFor(l)));
    }

    [Fact]
    public void Each_entry_sets_its_layer_and_a_later_entry_for_the_same_layer_wins()
    {
        var (host, cam) = Build(true,
            new LayerRenderLimitData { LayerName = "Traffic", RenderDistance = 150f },
            new LayerRenderLimitData { LayerName = "Props", RenderDistance = 60f },
            new LayerRenderLimitData { LayerName = "Traffic", RenderDistance = 80f });
        using var hostLifetime = host;
        using var _ = host;
        var d = cam!.LayerCullDistances;
        // Rows apply in order, so Traffic goes to 150 and then to 80; layers without a row stay at
        // 0.
        Assert.Equal(80f, d[8]);
        Assert.Equal(60f, d[9]);
        Assert.Equal(0f, d[10]);
        Assert.Equal(0f, d[0]);
        Assert.Equal(80f, cam.CullDistanceFor(8));
    }

    [Fact]
    public void An_entry_without_an_authored_distance_uses_200()
    {
        var (host, cam) = Build(true, new LayerRenderLimitData { LayerName = "Details" });
        using var hostLifetime = host;
        using var _ = host;
        Assert.Equal(200f, cam!.LayerCullDistances[10]);
    }

    [Fact]
    public void Without_a_camera_it_logs_the_error_with_its_object_and_sets_nothing()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        using var log = s.Log.Capture();
        var o = s.CreateObject("Not A Camera");
        // No frame runs before the log is read, so the error has to come out during AddComponent,
        // and the capture must already be open.
        var limit = o.AddComponent<LimitRenderDistance>(l => l.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Default", RenderDistance = 50f }));

        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("LimitRenderDistance was not attached to a camera!", line.Text);
        Assert.Equal("Not A Camera", line.Context);
        Assert.Null(limit.SelfCamera);

        // A camera added afterwards keeps its default culling.
        var cam = o.AddComponent<Camera>();
        Assert.Equal(new float[32], cam.LayerCullDistances);
    }

    [Fact]
    public void An_unknown_layer_name_is_skipped_and_the_other_rows_still_apply()
    {
        // The misspelt name matches no defined layer, which is the point of this row.
        var (host, cam) = Build(true,
            new LayerRenderLimitData { LayerName = "Trafic", RenderDistance = 40f },
            new LayerRenderLimitData { LayerName = "Props", RenderDistance = 70f });
        using var hostLifetime = host;
        using var _ = host;
        var d = cam!.LayerCullDistances;
        Assert.Equal(70f, d[9]);
        // Counting the non-zero entries proves the unknown row did not land on some other layer,
        // such as layer 0.
        Assert.Equal(1, d.Count(x => x != 0f));
    }

    [Fact]
    public void Later_changes_to_the_table_have_no_effect()
    {
        var (host, cam) = Build(true, new LayerRenderLimitData { LayerName = "Props", RenderDistance = 70f });
        using var hostLifetime = host;
        using var _ = host;
        cam!.SceneObject.GetComponent<LimitRenderDistance>()!.RenderLimitData[0].RenderDistance = 5f;
        host.RunFrames(3);
        Assert.Equal(70f, cam.LayerCullDistances[9]);
    }
}
