using Hexisle.Platform.Input;
using Hexisle.Platform.Physics;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Movement;

/// <summary>
/// A small island loaded as scene 1: flat ground with its top at y = 0, a main camera at a given yaw,
/// the on-screen joystick with its binder (optional), and a player of base speed 5 whose feet are its pivot.
/// </summary>
internal sealed class MovementScene : IDisposable
{
    public const float Speed = 5f;
    public static float Frame => HeadlessHost.DefaultStep;

    public HeadlessHost Host { get; } = new();
    public ScriptedInput Input { get; }
    public JoystickInputSO Joystick { get; } = new() { AssetId = "joystickInput" };
    public SceneObject Camera { get; private set; } = null!;
    public SceneObject? JoystickObject { get; private set; }
    public SceneObject Player { get; private set; } = null!;
    public CharacterControllerDirection Mover { get; private set; } = null!;
    public DirectionalMovementInputProvider Provider { get; private set; } = null!;

    public MovementScene(float cameraYaw = 0f, bool widget = true, Vector3 start = default,
        Action<CharacterControllerDirection>? tune = null, Action<MovementScene>? extra = null)
    {
        Input = ScriptedInput.Attach(Host.World);
        Host.World.RegisterScene(1, new CodeScene("island", w =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

            Camera = new SceneObject("Main Camera") { Tag = MainCameraYaw.MAIN_CAMERA_TAG };
            Camera.Transform.SetPositionAndRotation(new Vector3(0f, 10f, -8f), Rotations.FromEuler(40f, cameraYaw, 0f));

            // Binder, then provider, then mover: the deflection of a frame moves the character in that frame.
            if (widget)
            {
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                JoystickObject = new SceneObject("Joystick", canvas.Transform);
                var stick = JoystickObject.AddComponent<FloatingJoystick>();
                JoystickObject.AddComponent(new JoystickInputBinder { _joystick = stick, _input = Joystick });
            }

            Player = new SceneObject("Player");
            Player.Transform.Position = start;
            var capsule = Player.AddComponent<CharacterController>();
            capsule.Center = new Vector3(0f, 1f, 0f);
            Provider = Player.AddComponent(new DirectionalMovementInputProvider { _input = Joystick });
            Mover = Player.AddComponent(new CharacterControllerDirection { _characterController = capsule, _baseMoveSpeed = new FloatReference(Speed) });
            Provider._target = Mover;
            tune?.Invoke(Mover);
            extra?.Invoke(this);
        }));
        Host.World.LoadSceneNow(1);
    }

    public Vector3 Position => Player.Transform.Position;

    /// <summary>The player's heading in degrees, -180..180, 0 facing +Z and 90 facing +X.</summary>
    public float Yaw => Maths.DeltaAngle(0f, Player.Transform.EulerAngles.Y);

    public void Dispose() => Host.Dispose();
}
