using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(33)]
    public void Per_layer_distances_must_be_exactly_32(int length)
    {
        using var host = new HeadlessHost();
        var cam = host.Scene.CreateObject("cam").AddComponent<Camera>();
        Assert.Throws<ArgumentException>(() => cam.SetLayerCullDistances(new float[length]));
    }

    [Fact]
    public void A_layer_distance_is_capped_by_the_far_distance_and_0_means_the_far_distance()
    {
        using var host = new HeadlessHost();
        var cam = host.Scene.CreateObject("cam").AddComponent<Camera>(c => c.FarClip = 300f);
        var d = new float[32];
        d[3] = 50f;
        d[4] = 900f;
        cam.SetLayerCullDistances(d);
        d[3] = 1f; // the camera keeps its own copy
        Assert.Equal(50f, cam.CullDistanceFor(3));
        Assert.Equal(300f, cam.CullDistanceFor(4));
        Assert.Equal(300f, cam.CullDistanceFor(5));
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_is_the_main_one()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        var a = s.CreateObject("a").AddComponent<Camera>(c => c.Depth = 0);
        var b = s.CreateObject("b").AddComponent<Camera>(c => c.Depth = 5);
        Assert.Same(b, Camera.Main(s));
        b.Enabled = false;
        Assert.Same(a, Camera.Main(s));
        b.Enabled = true;
        b.SceneObject.SetActive(false);
        Assert.Same(a, Camera.Main(s));
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(s));
    }

    [Fact]
    public void A_copied_camera_does_not_share_the_distance_table()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        var t = s.CreateTemplate("cam");
        t.AddComponent<Camera>();
        var one = s.Instantiate(t).GetComponent<Camera>()!;
        var two = s.Instantiate(t).GetComponent<Camera>()!;
        var d = new float[32];
        d[1] = 10f;
        one.SetLayerCullDistances(d);
        Assert.Equal(0f, two.LayerCullDistances[1]);
    }
}
