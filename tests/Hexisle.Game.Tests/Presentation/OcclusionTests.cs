/*
 * Places a camera above and to the south of a player at the origin, with three trees around the
 * line of sight, and checks which of them fade. Only the tree between camera and player may turn
 * see-through, and it must become opaque again once the player steps out from behind it. Half a
 * second of frames after each change gives the fade time to finish.
 */
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Rendering;

namespace Hexisle.Game.Tests.Presentation;

public sealed class OcclusionTests : SceneFixture
{
    [Fact]
    public void A_prop_between_the_camera_and_the_player_turns_see_through_and_comes_back_when_it_no_longer_hides()
    {
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0f, 11f, -7.5f);
        // The player stands at the origin, so the direction towards it is the camera's position
        // negated.
        cam.Transform.Rotation = Rotations.LookRotation(-cam.Transform.Position);
        cam.AddComponent<VirtualCamera>();
        new SceneObject("brain").AddComponent<CameraBrain>();
        var player = new SceneObject("player");
        player.AddComponent<CameraOcclusion>();

        // A tree just south of the player, in the line of sight, and one off to the side.
        OcclusionFade Tree(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var fade = o.AddComponent(new OcclusionFade { _center = new Vector3(0f, 1.3f, 0f), _radius = 0.75f, _alpha = 0.35f, _fadeSpeed = 5f });
            var look = new SceneObject("look", o.Transform).AddComponent<MeshRenderer>();
            look.Tint = new Color(0.5f, 0.8f, 0.4f, 1f);
            return fade;
        }
        // At z = -1.5 the line from the camera to the origin is 2.2 high. The tree's centre, at
        // height 1.3, lies about 0.51 from that line, inside the radius of 0.75. The other two are
        // four units to the side and beyond the player.
        var hiding = Tree("hiding", new Vector3(0f, 0f, -1.5f));
        var aside = Tree("aside", new Vector3(4f, 0f, -1.5f));
        var behind = Tree("behind", new Vector3(0f, 0f, 2f));
        Host.RunSeconds(0.5f);

        Assert.Equal(0.35f, hiding.Opacity, 3);
        Assert.Equal(0.35f, hiding.GetComponentInChildren<MeshRenderer>()!.Tint.A, 3);
        // Green keeps its 0.8, so the fade changes the tint's alpha and leaves the colour alone.
        Assert.Equal(0.8f, hiding.GetComponentInChildren<MeshRenderer>()!.Tint.G, 3);
        Assert.Equal(1f, aside.Opacity);
        Assert.Equal(1f, behind.Opacity);

        // The camera stays where it is, so the new line of sight passes about 3.3 from the tree's
        // centre.
        player.Transform.Position = new Vector3(-4f, 0f, 0f);
        Host.RunSeconds(0.5f);
        Assert.Equal(1f, hiding.Opacity);
        Assert.Equal(1f, hiding.GetComponentInChildren<MeshRenderer>()!.Tint.A);
    }
}
