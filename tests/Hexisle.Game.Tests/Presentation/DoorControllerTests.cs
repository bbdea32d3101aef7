/*
 * Tests a door that swings open when someone enters its trigger volume and shuts two seconds after
 * the volume empties. The constructor wires a counter, a leaf and the door together and runs one
 * frame before any visitor exists. Tests then move walkers in and out, advance time and read the
 * leaf's yaw.
 */
using static SimpleTrigger;

namespace Hexisle.Game.Tests.Presentation;

public sealed class DoorControllerTests : SceneFixture
{
    private readonly DoorController _door;
    private readonly Transform _leaf;

    public DoorControllerTests()
    {
        var counter = Volume(new TriggerCounter { _triggerType = TriggerType.Layer }, "door volume");
        var doorObject = new SceneObject("door");
        _leaf = Obj("leaf", new Vector3(0.5f, 0, 0), doorObject.Transform);
        _door = doorObject.AddComponent(new DoorController { _triggerCounter = counter, _doorTransform = _leaf });
        Host.RunFrame();
    }

    /// <summary>
    /// Signed yaw: a stored angle of 270 reads as -90, so both swing directions can be compared
    /// directly.
    /// </summary>
    private float Yaw => Maths.DeltaAngle(0f, _leaf.LocalEulerAngles.Y);

    private static SceneObject Arrive(float z) => Visitor($"walker at {z}", new Vector3(0, 0, z));

    /// <summary>
    /// Moves the walker far away instead of destroying it, so the same one can come back.
    /// </summary>
    private static void Leave(SceneObject o) => o.Transform.Position = new Vector3(50, 0, 0);

    [Theory]
    [InlineData(-0.5f, 90f)]
    [InlineData(0.5f, -90f)]
    public void The_door_swings_away_from_whoever_comes(float z, float expectedYaw)
    {
        Arrive(z);
        Host.RunSeconds(0.6f);
        Assert.True(_door.IsOpen);
        Assert.Equal(expectedYaw, Yaw, 0.01f);
    }

    [Fact]
    public void The_door_closes_two_seconds_after_the_last_one_left_unless_someone_comes_back()
    {
        var walker = Arrive(-0.5f);
        Host.RunSeconds(0.6f);
        Leave(walker);
        // One second is within the delay. After the return, 2.5 more seconds pass the old
        // deadline, which shows that the pending close was dropped.
        Host.RunSeconds(1f);
        walker.Transform.Position = new Vector3(0, 0, -0.5f);
        Host.RunSeconds(2.5f);
        Assert.True(_door.IsOpen);
        Assert.Equal(90f, Yaw, 0.01f);

        Leave(walker);
        Host.RunSeconds(1.9f);
        Assert.Equal(90f, Yaw, 0.01f);
        // 1.9 + 0.2 = 2.1 seconds: IsOpen turns false when closing begins, before the leaf has
        // reached 0.
        Host.RunSeconds(0.2f);
        Assert.False(_door.IsOpen);
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, Yaw, 0.01f);
    }

    [Theory]
    [InlineData(-0.5f, 90f)]
    [InlineData(0.5f, -90f)]
    public void Someone_arriving_while_the_door_closes_never_swings_it_past_the_open_angle(float z, float expectedYaw)
    {
        var walker = Arrive(-0.5f);
        Host.RunSeconds(0.6f);
        Leave(walker);
        // Two seconds of delay plus about 0.25 of closing; the range check proves the leaf is
        // caught mid-swing.
        Host.RunSeconds(2.25f);
        Assert.InRange(Yaw, 20f, 70f);

        walker.Transform.Position = new Vector3(0, 0, z);
        Host.RunSeconds(0.6f);
        Assert.Equal(expectedYaw, Yaw, 0.01f);
    }
}
