/*
 * Supplies the character animation tests with the repository's content, a recorder for chop
 * impacts and an animated player. GameContent finds the content folder and loads it.
 * AnimatedCharacter builds a MovementScene, hangs the rig and animation components on its player
 * and logs steps and impacts with their frame numbers. A test sets the joystick or the animator,
 * steps Host and then reads those logs, and it must dispose the character at the end.
 */
using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Movement;

/// <summary>The repository's level data, loaded as the game loads it.</summary>
internal static class GameContent
{
    public const string GRAPH_ID = "character_animation";
    public const string PLAYER_TEMPLATE = "player/player";

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and throws if no parent
    /// qualifies, so the tests have to run from inside the repository tree.
    /// </summary>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Both marks are required, so a folder that merely has a "content" directory, such as
            // a build output, is not taken for the repository.
            if (File.Exists(Path.Combine(dir.FullName, "Hexisle.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException($"No repository with a content folder above '{AppContext.BaseDirectory}'.");
    }

    public static ContentSet Load() => ContentSet.Load(Folder(), Hexisle.GameTypes.Registry);
}

/// <summary>Counts the chop impacts the hands layer calls, with the frame each came in.</summary>
public sealed class ChopProbe : Component
{
    public List<(string Tool, int Frame)> Hits { get; } = new();

    /// <summary>
    /// No test calls these two methods. The hands layer does, so renaming one means changing the
    /// graph as well.
    /// </summary>
    [Bindable]
    public void CallHitAxe() => Hits.Add(("axe", Time.FrameCount));

    [Bindable]
    public void CallHitPickaxe() => Hits.Add(("pickaxe", Time.FrameCount));
}

/// <summary>
/// The movement scene's player given the character rig, the level data's character graph and the animation
/// components, wired as the player template wires them (the template's part positions, without models).
/// </summary>
internal sealed class AnimatedCharacter : IDisposable
{
    public MovementScene Scene { get; }
    /// <summary>
    /// Created by its initializer before the constructor body runs, so messages logged while the
    /// scene is being built are captured too.
    /// </summary>
    public LogCapture Logs { get; } = new();
    public Animator Animator { get; private set; } = null!;
    public CharacterAnimationController Controller { get; private set; } = null!;
    public CharacterStepObserver Steps { get; private set; } = null!;
    public ChopProbe Chops { get; private set; } = null!;
    public List<(string Foot, int Frame)> StepLog { get; } = new();

    public AnimatedCharacter(AnimationGraph? graph = null)
    {
        graph ??= GameContent.Load().GetAsset<AnimationGraph>(GameContent.GRAPH_ID);
        // Runs during scene construction, so the properties filled in here are set before the
        // subscriptions below. With no widget on screen, tests write to the scene's Joystick
        // directly.
        Scene = new MovementScene(widget: false, extra: s =>
        {
            var root = s.Player.Transform;
            // Names and nesting matter: Find walks them, with paths such as "Body/ArmR/Axe".
            // Positions are relative to the parent, so moving the body carries head, arms, tools
            // and legs along.
            var body = Part("Body", root, new Vector3(0f, 0.36f, 0f));
            Part("Head", body, new Vector3(0f, 0.5f, 0f));
            Part("ArmL", body, new Vector3(-0.27f, 0.42f, 0f));
            var armR = Part("ArmR", body, new Vector3(0.27f, 0.42f, 0f));
            Part("Axe", armR, new Vector3(0f, -0.34f, 0f));
            Part("Pickaxe", armR, new Vector3(0f, -0.34f, 0f));
            Part("LegL", body, new Vector3(-0.1f, 0f, 0f));
            Part("LegR", body, new Vector3(0.1f, 0f, 0f));

            Animator = s.Player.AddComponent(new Animator { Graph = graph });
            // Takes the Animator made just before, so the order of these two lines counts. The
            // mover is not given directly but comes from the player object.
            Controller = s.Player.AddComponent(new CharacterAnimationController
            {
                _animator = Animator, _characterControllerObject = s.Player, _speedParameterName = "Speed",
            });
            Steps = s.Player.AddComponent<CharacterStepObserver>();
            Chops = s.Player.AddComponent<ChopProbe>();
        });
        Steps.OnLeftStep += () => StepLog.Add(("L", Time.FrameCount));
        Steps.OnRightStep += () => StepLog.Add(("R", Time.FrameCount));
    }

    public HeadlessHost Host => Scene.Host;

    public float Speed => Animator.GetFloat("Speed");

    /// <summary>
    /// The path starts below the player and does not include its name. Each segment matches direct
    /// children, the last one wins if names repeat, and a missing part throws.
    /// </summary>
    public Transform Find(string path)
    {
        var t = Scene.Player.Transform;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).SceneObject.Name == name) next = t.GetChild(i);
            t = next ?? throw new InvalidOperationException($"no part '{path}'");
        }
        return t;
    }

    private static Transform Part(string name, Transform parent, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    public void Dispose()
    {
        // The scene goes first, so that messages from its teardown still fall into the capture.
        Scene.Dispose();
        Logs.Dispose();
    }
}
