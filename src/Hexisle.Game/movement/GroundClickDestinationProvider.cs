using Hexisle.Platform.Cameras;
using Hexisle.Platform.Input;
using Hexisle.Platform.Physics;

/// <summary>
/// Sends a destination controller where the ground was tapped. Only a tap made while another finger is down
/// counts (a single finger steers the joystick); on the desktop the other finger is the right mouse button.
/// </summary>
public class GroundClickDestinationProvider : Component
{
    internal CharacterControllerDestination? _target;

    protected override void OnUpdate()
    {
        var input = InputSystem.Current;
        if (input.PointerCount < 2) return;
        var first = input.GetPointer(0);
        if (first == null || first.Phase != PointerPhase.Began) return;
        var brain = CameraBrain.Main;
        if (brain == null || _target == null) return;
        var ray = brain.ScreenPointToRay(first.Position, input.WindowSize);
        var physics = SceneObject.World.GetSystem<PhysicsWorld>();
        if (physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Physics.AllLayers, includeTriggers: false))
            _target.SetDestination(hit.Point);
    }
}
