/*
 * Follows joystick movement from the stored deflection to the character's position. A key or a
 * drag moves the on-screen stick, its binder writes the deflection into a shared JoystickInputSO,
 * the provider turns that into a camera-relative direction and an intensity, and the mover walks,
 * turns and falls. Some tests leave out the widget and write the asset themselves, so that the
 * provider or the mover is checked alone; the last one builds the chain from JSON. Values written
 * to the asset reach the mover only when a frame runs. Each scene owns a host and is disposed at
 * the end of its test.
 */
using Hexisle.Platform.Input;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Movement;

public sealed class JoystickInputTests
{
    /// <summary>
    /// A tiny deflection is stored as written and only HasInput ignores it; the limit lies between
    /// a length of about 1.4e-6 and 2e-5. One component that is not finite discards the whole
    /// vector: (NaN, 0.5) is stored as (0, 0), not (0, 0.5).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool> InputCases => new()
    {
        // name, written, stored, has input
        { "rest", Vector2.Zero, Vector2.Zero, false },
        { "below the zero tolerance", new Vector2(1e-6f, -1e-6f), new Vector2(1e-6f, -1e-6f), false },
        { "just above it", new Vector2(0f, 2e-5f), new Vector2(0f, 2e-5f), true },
        { "full left", new Vector2(-1f, 0f), new Vector2(-1f, 0f), true },
        { "NaN is no input", new Vector2(float.NaN, 0.5f), Vector2.Zero, false },
        { "infinity is no input", new Vector2(0f, float.PositiveInfinity), Vector2.Zero, false },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void UpdateInput_stores_the_deflection_and_HasInput_ignores_only_a_vanishing_one(string name, Vector2 written, Vector2 stored, bool hasInput)
    {
        _ = name;
        var asset = new JoystickInputSO();
        // A non-zero value goes in first, so the rows that expect zero prove that the second write
        // replaced it. Without this, an update that simply skipped NaN would pass on the asset's
        // initial value.
        asset.UpdateInput(new Vector2(0.3f, 0.3f));
        asset.UpdateInput(written);
        Assert.Equal(stored, asset.Direction);
        Assert.Equal(stored.X, asset.Horizontal);
        Assert.Equal(stored.Y, asset.Vertical);
        Assert.Equal(hasInput, asset.HasInput);
    }
}

public sealed class DirectionProviderTests
{
    /// <summary>
    /// Deflection X maps to world X and deflection Y to world Z, then the camera's yaw turns the
    /// result. For (0.6, 0.8) the length is 1, so the intensity is 1 and the direction (0.6, 0,
    /// 0.8). The threshold is inclusive and only gates: 0.1 at a threshold of 0.1 gives 0.1, not a
    /// value rescaled from zero.
    /// </summary>
    public static TheoryData<string, Vector2, float, bool, float, float, Vector3> ProviderCases => new()
    {
        // name, deflection, threshold, account for camera, camera yaw, intensity, direction
        { "shorter than the threshold is none", new Vector2(0.05f, 0f), 0.1f, true, 0f, 0f, Vector3.Zero },
        { "exactly the threshold counts", new Vector2(0f, 0.5f), 0.5f, true, 0f, 0.5f, Vector3.UnitZ },
        { "a tenth deflection is a tenth intensity", new Vector2(0.1f, 0f), 0.1f, true, 0f, 0.1f, Vector3.UnitX },
        { "direction is normalised, intensity is the length", new Vector2(0.6f, 0.8f), 0.1f, true, 0f, 1f, new Vector3(0.6f, 0f, 0.8f) },
        { "intensity is not clamped", new Vector2(-1.5f, 0f), 0.1f, true, 0f, 1.5f, -Vector3.UnitX },
        { "camera yawed 90: up walks along +X", new Vector2(0f, 1f), 0.1f, true, 90f, 1f, Vector3.UnitX },
        { "camera yawed 90: right walks along -Z", new Vector2(1f, 0f), 0.1f, true, 90f, 1f, -Vector3.UnitZ },
        { "camera yawed 180: up walks toward -Z", new Vector2(0f, 0.7f), 0.1f, true, 180f, 0.7f, -Vector3.UnitZ },
        { "camera ignored when told", new Vector2(0f, 1f), 0.1f, false, 90f, 1f, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(ProviderCases))]
    public void The_provider_turns_the_deflection_into_a_camera_relative_direction_and_intensity(
        string name, Vector2 deflection, float threshold, bool accountForCamera, float cameraYaw, float intensity, Vector3 direction)
    {
        _ = name;
        // With no widget there is no binder in the scene, so the test is the asset's only writer.
        using var scene = new MovementScene(cameraYaw, widget: false);
        scene.Provider._inputThreshold = threshold;
        scene.Provider._accountForCameraRotation = accountForCamera;
        scene.Joystick.UpdateInput(deflection);
        // One frame is enough because the scene adds the provider before the mover.
        scene.Host.RunFrame();

        Assert.Equal(intensity, scene.Mover.MoveIntensity, 5);
        Assert.Equal(direction.X, scene.Mover.MoveDirection.X, 4);
        // Height must be exactly zero, while X and Z get a tolerance for the rounding that a turn
        // by the yaw brings.
        Assert.Equal(0f, scene.Mover.MoveDirection.Y);
        Assert.Equal(direction.Z, scene.Mover.MoveDirection.Z, 4);
        Assert.Equal(intensity * MovementScene.Speed, scene.Mover.CurrentMoveSpeed, 4);
    }

    [Fact]
    public void Without_a_main_camera_the_yaw_is_zero()
    {
        using var scene = new MovementScene(90f, widget: false);
        // The camera object stays in place with its yaw of 90 and loses only its tag. Up would
        // walk along +X if the camera were still found, so +Z shows that the lookup goes by tag.
        scene.Camera.Tag = "Untagged";
        scene.Joystick.UpdateInput(new Vector2(0f, 1f));
        scene.Host.RunFrame();
        Assert.Equal(Vector3.UnitZ, scene.Mover.MoveDirection);
    }

    [Fact]
    public void A_provider_without_its_references_reports_once_and_does_nothing()
    {
        // The capture opens before the scene is built, so it also holds anything logged during
        // loading.
        using var logs = new LogCapture();
        using var scene = new MovementScene(widget: false);
        scene.Provider._target = null;
        scene.Joystick.UpdateInput(Vector2.UnitY);
        // Three frames with input waiting would give three errors if the report were repeated each
        // frame.
        scene.Host.RunFrames(3);
        Assert.Single(logs.Errors, e => e.Contains("DirectionalMovementInputProvider on 'Player'", StringComparison.Ordinal));
        Assert.True(scene.Position.Length() < 1e-3f, $"{scene.Position}");
    }
}

public sealed class DirectionControllerTests
{
    /// <summary>
    /// The current speed is the base speed times the intensity, read here without running a frame:
    /// 7 x 0.5 = 3.5, then 4 x 0.5 = 2 once the reference points at an asset. Writing 9 through
    /// that reference must leave the asset at 4 and log a warning, since other users of the asset
    /// would otherwise change speed too.
    /// </summary>
    [Fact]
    public void MoveDirection_drops_its_height_and_BaseMoveSpeed_writes_through_a_local_value_but_not_an_asset()
    {
        using var logs = new LogCapture();
        using var scene = new MovementScene(widget: false);
        var mover = scene.Mover;
        mover.MoveDirection = new Vector3(1f, 5f, 2f);
        Assert.Equal(new Vector3(1f, 0f, 2f), mover.MoveDirection);

        mover.BaseMoveSpeed = 7f;
        mover.MoveIntensity = 0.5f;
        Assert.Equal(3.5f, mover.CurrentMoveSpeed);

        var stat = new FloatAsset { _value = 4f };
        mover._baseMoveSpeed = new FloatReference(stat);
        Assert.Equal(2f, mover.CurrentMoveSpeed);
        mover.BaseMoveSpeed = 9f;
        Assert.Equal(4f, stat.Value);
        Assert.Contains(FloatReference.AssetWriteWarning, logs.Warnings);
    }

    [Fact]
    public void Holding_up_under_a_camera_turned_90_degrees_walks_along_plus_X_at_base_speed_and_release_stops_it()
    {
        using var scene = new MovementScene(cameraYaw: 90f);
        scene.Input.Hold(Key.W);
        scene.Host.RunSeconds(1f);

        // One second at full deflection covers the whole 5 units even though the character has to
        // turn 90 degrees on the way, because it moves along the input and not along its heading.
        Assert.Equal(MovementScene.Speed, scene.Position.X, 2);
        Assert.Equal(0f, scene.Position.Z, 3);
        Assert.Equal(0f, scene.Position.Y, 2);
        Assert.Equal(90f, scene.Yaw, 1);

        scene.Input.Release(Key.W);
        // One frame carries the release through stick, binder and provider to the mover. The
        // position is sampled after it, so the comparison can be exact.
        scene.Host.RunFrame();
        var stopped = scene.Position;
        scene.Host.RunSeconds(0.5f);
        Assert.Equal(stopped, scene.Position);
        Assert.Equal(0f, scene.Mover.MoveIntensity);
        Assert.Equal(90f, scene.Yaw, 1); // keeps its heading
    }

    [Fact]
    public void A_half_drag_of_the_on_screen_joystick_walks_at_half_speed()
    {
        using var scene = new MovementScene();
        var centre = new Vector2(960f, 540f);
        scene.Input.PointerDown(centre);
        scene.Host.RunFrame();
        // Screen Y grows downward, so -55 is up. Half of the radius gives a deflection of 0.5, and
        // one second at half of speed 5 covers 2.5 units along +Z.
        scene.Input.PointerMove(centre + new Vector2(0f, -55f)); // up on screen; the radius is 110
        scene.Host.RunSeconds(1f);

        Assert.Equal(0.5f, scene.Mover.MoveIntensity, 4);
        Assert.Equal(MovementScene.Speed * 0.5f, scene.Position.Z, 2);
        Assert.Equal(0f, scene.Position.X, 3);
    }

    /// <summary>
    /// A frame is a sixtieth of a second, so 90 degrees a second is 1.5 a frame: 30 frames give 45,
    /// and 75 frames would give 112.5 but stop at the 90 of the input direction. With speed
    /// included the rate is 360 x 1 x 5 = 1800 a second, or 30 a frame. Key.A aims at -90, so one
    /// frame must give -30 rather than start the long way round.
    /// </summary>
    public static TheoryData<string, bool, bool, float, Key, int, float> TurnCases => new()
    {
        // name, update rotation, speed affects turn rate, rotation speed, key, frames, expected heading
        { "90 deg/s turns a quarter in 0.5 s", true, false, 90f, Key.D, 30, 45f },
        { "90 deg/s completes the quarter turn", true, false, 90f, Key.D, 75, 90f },
        { "default: 360 x intensity x speed, 30 deg a frame", true, true, 360f, Key.D, 2, 60f },
        { "default: a left turn goes the short way", true, true, 360f, Key.A, 1, -30f },
        { "rotation off: never turns", false, true, 360f, Key.D, 30, 0f },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void The_character_turns_toward_its_direction_at_a_limited_rate(string name, bool updateRotation, bool speedAffects, float rate, Key key, int frames, float heading)
    {
        _ = name;
        using var scene = new MovementScene(tune: m =>
        {
            m._updateRotation = updateRotation;
            m._moveSpeedAffectsRotationSpeed = speedAffects;
            m._rotationSpeed = rate;
        });
        scene.Input.Hold(key);
        scene.Host.RunFrames(frames);

        Assert.Equal(heading, scene.Yaw, 1);
        // Movement follows the input direction whatever the heading.
        float sign = key == Key.D ? 1f : -1f;
        // Distance is counted from the first frame at full speed: 30 frames at 5 units per second
        // are 2.5 units, also in the row where the character does not turn at all.
        Assert.Equal(sign * MovementScene.Speed * MovementScene.Frame * frames, scene.Position.X, 3);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    public void A_character_falls_from_a_height_gathering_speed_and_lands_whether_or_not_it_walks(bool walking, float multiplier)
    {
        using var scene = new MovementScene(start: new Vector3(0f, 10f, 0f), tune: m => m._gravityMultiplier = multiplier);
        if (walking) scene.Input.Hold(Key.W);
        // With a multiplier of 2 the first frame still drops only about 2 x 9.81 / 3600 = 0.0055,
        // inside the bound of 0.01.
        float g = 9.81f * multiplier;

        // No frame drops it far: the first falls g/60 per second for a sixtieth of a second.
        scene.Host.RunFrame();
        Assert.InRange(10f - scene.Position.Y, 0f, 0.01f);
        scene.Host.RunSeconds(0.5f);
        float t = 0.5f + MovementScene.Frame;
        // The closed formula gives about 8.69 for a multiplier of 1 and 7.38 for 2, while the
        // character sums its fall frame by frame. Comparing whole units, 9 and 7, absorbs that
        // difference and still tells the multipliers apart.
        Assert.Equal(10f - 0.5f * g * t * t, scene.Position.Y, 0);
        // Falling is negative. After about 0.52 s the speed should be near -0.52 g, so -0.4 g
        // leaves a margin.
        Assert.True(scene.Mover.FallSpeed < -0.4f * g, $"{scene.Mover.FallSpeed}");

        // It lands on the ground below and stops falling.
        scene.Host.RunSeconds(1.5f);
        // Falling 10 units takes about 1.43 s at normal gravity, and slightly over 2 s have passed
        // by now, so the slowest row has landed as well.
        Assert.Equal(0f, scene.Position.Y, 2);
        Assert.Equal(0f, scene.Mover.FallSpeed);
        if (walking) Assert.True(scene.Position.Z > 1f);
        else Assert.Equal(0f, scene.Position.Z, 3);
    }

    [Fact]
    public void Deactivating_the_joystick_s_object_zeroes_the_input_and_the_character_stops()
    {
        using var scene = new MovementScene();
        scene.Input.Hold(Key.W);
        scene.Host.RunSeconds(0.5f);
        Assert.True(scene.Joystick.HasInput);

        // The asset is cleared within SetActive itself, before any frame, although the key is
        // still held. The frame that follows only passes the zero on to the mover.
        scene.JoystickObject!.SetActive(false);
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
        scene.Host.RunFrame();
        var stopped = scene.Position;
        scene.Host.RunSeconds(0.5f);
        Assert.Equal(stopped, scene.Position);
        Assert.Equal(0f, scene.Mover.CurrentMoveSpeed);

        scene.JoystickObject.SetActive(true);
        scene.Host.RunSeconds(0.5f);
        // The key was not released in the meantime, so the stick picks it up again once active.
        // Half a second at speed 5 is 2.5 units, and the bound of 2 allows for a few frames of
        // delay.
        Assert.True(scene.Position.Z > stopped.Z + 2f);
    }
}

public sealed class MovementContentTests
{
    [Fact]
    public void A_player_authored_in_level_data_walks_under_the_joystick()
    {
        // The binder and the provider meet only through the asset id joystickInput, which both
        // must name for input to arrive. A "$ref" names an object, and the field receives the
        // component it needs from it, so "player" serves for both the mover and the
        // CharacterController. The canvas comes before the player, and the provider before the
        // mover, as in the scene built in code. The speed of 4 comes from the playerSpeed asset
        // because useValue is false.
        var files = new Dictionary<string, string>
        {
            ["scenes.json"] = """{ "scenes": [ { "index": 1, "name": "Island", "file": "scenes/island.json" } ] }""",
            ["assets/input.json"] = """
                { "assets": [
                  { "id": "joystickInput", "type": "JoystickInputSO" },
                  { "id": "playerSpeed", "type": "FloatAsset", "fields": { "_value": 4 } } ] }
                """,
            ["scenes/island.json"] = """
                { "name": "Island", "objects": [
                  { "id": "ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "_size": [100, 1, 100] } } ] },
                  { "id": "camera", "tag": "MainCamera", "rotation": [30, 90, 0] },
                  { "id": "canvas", "components": [ { "type": "Canvas" } ], "children": [
                    { "id": "joystick", "components": [
                      { "type": "FloatingJoystick" },
                      { "type": "JoystickInputBinder", "fields": { "_joystick": { "$ref": "joystick" }, "_input": { "$asset": "joystickInput" } } } ] } ] },
                  { "id": "player", "components": [
                    { "type": "CharacterController", "fields": { "_center": [0, 1, 0] } },
                    { "type": "DirectionalMovementInputProvider", "fields": { "_input": { "$asset": "joystickInput" }, "_target": { "$ref": "player" } } },
                    { "type": "CharacterControllerDirection", "fields": {
                      "_characterController": { "$ref": "player" },
                      "_baseMoveSpeed": { "useValue": false, "assetReference": { "$asset": "playerSpeed" }, "_assetReference": { "$asset": "playerSpeed" } } } } ] } ] }
                """,
        };
        var content = ContentSet.FromFiles(GameTypes.Registry, files);
        using var host = new HeadlessHost();
        var input = ScriptedInput.Attach(host.World);
        // Scenes have to be registered before loading, since LoadSceneNow finds the island by the
        // index 1 given in scenes.json.
        content.RegisterScenes(host.World);
        host.World.LoadSceneNow(1);

        input.Hold(Key.W);
        host.RunSeconds(1f);
        var player = host.World.FindObject("player")!;
        // The authored camera has a yaw of 90, so W walks along +X, and one second at the asset's
        // speed gives 4 units. Reaching X = 4 therefore checks the camera tag, the speed reference
        // and the input link together.
        Assert.Equal(4f, player.Transform.Position.X, 1);
        Assert.Equal(0f, player.Transform.Position.Z, 2);
    }
}
