using Hexisle.Platform;
using Hexisle.Platform.Cameras;

namespace Hexisle;

/// <summary>Connects the game's seams to the engine's facilities, the same way in both hosts.</summary>
public static class GameWiring
{
    public static void Apply(World world)
    {
        // Movement and the bot turn the joystick by the live camera's yaw.
        MainCameraYaw.Provider = () => CameraBrain.Main is { } brain ? brain.Transform.EulerAngles.Y : MainCameraYaw.FromTaggedObject();
        ReportProbes.TilesBought = () => TileDatabase.BoughtCount;
        // The tutorial island keeps its progress under "tutorial"; read from the save, it is known on every island.
        ReportProbes.TutorialStep = () => TutorialManager.Instance?.CurrentIndex ?? TutorialManager.SavedIndex("tutorial");
    }
}
