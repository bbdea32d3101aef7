using System.Numerics;
using Hexisle.Platform.Cameras;
using Xunit;

namespace Hexisle.Platform.Tests.Cameras;

public class ViewFrustumTests
{
    // Looking along +Z from the origin, 60 degrees high, twice as wide as high.
    private static readonly ViewFrustum View = ViewFrustum.From(new CameraPose(Vector3.Zero, Quaternion.Identity, 60f), 2f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]     // behind
    [InlineData(0f, 0f, 150f, 1f, false)]     // past the far plane
    [InlineData(0f, 0f, 100.5f, 1f, true)]    // touching the far plane
    [InlineData(0f, 7f, 10f, 0.5f, false)]    // above: the top edge is at 10 * tan 30 = 5.77
    [InlineData(0f, 7f, 10f, 1.5f, true)]     // ... but a big sphere pokes in
    [InlineData(10f, 0f, 10f, 0.5f, true)]    // wide view: the side edge is at 11.5
    [InlineData(13f, 0f, 10f, 0.5f, false)]
    [InlineData(-13f, 0f, 10f, 0.5f, false)]  // the other side
    public void Spheres_are_seen_when_they_touch_the_view(float x, float y, float z, float radius, bool seen)
        => Assert.Equal(seen, View.IntersectsSphere(new Vector3(x, y, z), radius));

    [Fact]
    public void A_turned_camera_sees_what_is_in_front_of_it_and_bounds_follow_scale_and_position()
    {
        var turned = ViewFrustum.From(new CameraPose(new Vector3(5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 60f), 1f, 0.1f, 50f);
        Assert.True(turned.IntersectsSphere(new Vector3(20f, 0f, 0f), 0.5f));  // +Z turned by a positive yaw is +X
        Assert.False(turned.IntersectsSphere(new Vector3(5f, 0f, 20f), 0.5f));

        var m = Matrix4x4.CreateScale(1f, 3f, 1f) * Matrix4x4.CreateTranslation(2f, 0f, 0f);
        var (c, r) = ViewFrustum.BoundingSphere(new Vector3(-1f, 0f, -1f), new Vector3(1f, 2f, 1f), m);
        Assert.Equal(new Vector3(2f, 3f, 0f), c);
        Assert.Equal(MathF.Sqrt(3f) * 3f, r, 4);
    }
}
