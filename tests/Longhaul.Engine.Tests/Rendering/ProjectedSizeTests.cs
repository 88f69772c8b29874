namespace Longhaul.Engine.Tests.Rendering;

/// <summary>Views leave out what would cover fewer pixels than their minimum: the same object near is kept, far away dropped.</summary>
public sealed class ProjectedSizeTests
{
    [Theory]
    // radius, distance, field of view, view height, drawn at the default minimum
    [InlineData(0.3f, 10f, 60f, 480, true)]     // a sign post beside the road
    [InlineData(0.3f, 200f, 60f, 480, false)]   // the same post far down the road (1.2 px)
    [InlineData(2.5f, 300f, 60f, 480, true)]    // a car at 300 m is still a few pixels
    [InlineData(0.3f, 200f, 20f, 480, true)]    // zoomed in, the far post is big enough again
    [InlineData(0.3f, 60f, 34f, 16, false)]     // a small picture needs bigger things
    public void A_speck_is_dropped_and_the_same_object_near_kept(float radius, float distance, float fov, int height, bool drawn)
    {
        float px = Camera.ProjectedPixels(radius, distance, fov, height);
        Assert.Equal(drawn, px >= Camera.DefaultMinimumPixelSize);
    }

    [Fact]
    public void A_camera_inside_an_object_always_draws_it()
    {
        Assert.Equal(float.PositiveInfinity, Camera.ProjectedPixels(5f, 2f, 60f, 480));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(5000f)]
    public void An_orthographic_view_sizes_by_its_extent_not_by_distance(float distance)
    {
        // A 1 m sphere in a view 100 m high and 500 px tall covers 5 px at any distance.
        Assert.Equal(5f, Camera.ProjectedPixels(1f, distance, 60f, 500, orthographic: true, orthographicSize: 100f), 3);
    }
}
