/*
 * Builds the gameplay scene that quest tests run in and records the quests that begin and are
 * claimed. Start gives ProgressionFixture a callback that creates the goal, the player and the
 * presenters, then the test's own objects, then the QuestSystem with the given quests. The
 * properties for scene objects stay null until that callback has run. The static helpers make the
 * quests, attention targets, resources and rewards that a test passes in or assigns afterwards.
 */
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Rendering;

namespace Hexisle.Game.Tests.Progression;

/// <summary>
/// Runs of a gameplay scene with a quest chain, the attention camera (two cameras over a follow camera), the
/// world pointer and a goal to point at, on top of the progression fixture's save.
/// </summary>
internal sealed class QuestFixture : IDisposable
{
    public ProgressionFixture P { get; } = new();
    public HeadlessHost Host => P.Host;
    public LogCapture Logs => P.Logs;
    public static QuestSystem Chain => QuestSystem.Instance!;
    public Transform Goal { get; private set; } = null!;
    public Transform Player { get; private set; } = null!;
    public WorldSpaceAttentionPointer Arrow { get; private set; } = null!;
    public WorldSpaceAttentionPath Path { get; private set; } = null!;
    public AttentionCamera Camera { get; private set; } = null!;
    public VirtualCamera Follow { get; private set; } = null!;
    public VirtualCamera Camera1 { get; private set; } = null!;
    public VirtualCamera Camera2 { get; private set; } = null!;
    public List<QuestBase> Begun { get; } = new();
    public List<QuestBase> Claimed { get; } = new();

    public QuestFixture()
    {
        // These events are static, so the lists can subscribe before any QuestSystem exists and
        // catch the first quest's begin.
        QuestSystem.OnQuestBegin += Begun.Add;
        QuestSystem.OnQuestClaim += Claimed.Add;
    }

    public void Dispose()
    {
        // Begun.Add makes a new delegate here, but delegates are equal when target and method
        // match, so this removes the one added in the constructor. That relies on the lists never
        // being replaced. Left subscribed, the static events would keep this fixture alive and go
        // on filling its lists.
        QuestSystem.OnQuestBegin -= Begun.Add;
        QuestSystem.OnQuestClaim -= Claimed.Add;
        P.Dispose();
    }

    /// <summary>
    /// Both entries start locked and have no dependencies, so either can be unlocked directly.
    /// </summary>
    public static readonly UnlockableDatabase Unlockables = ProgressionFixture.Db(ProgressionFixture.U("hut"), ProgressionFixture.U("bridge"));

    /// <summary>
    /// A quest that aims at a scene object must get its attention data after this returns, because
    /// the quests are built before the scene is. The activation delay leaves time for that. A null
    /// save starts a new game, and a delayAfterClaim of 0 brings the next quest within a couple of
    /// frames.
    /// </summary>
    public HeadlessHost Start(QuestBase[] quests, string? save = null, Action<World>? scene = null, float delayAfterClaim = 1f)
    {
        return P.Start(Unlockables, w =>
        {
            Goal = new SceneObject("Goal").Transform;
            Goal.Position = new Vector3(4f, 0.5f, 3f);
            Player = new SceneObject("Player").Transform;
            BuildPresenters(Player);
            // The test's objects are added before the QuestSystem, so they are already in the
            // scene when the chain is created.
            scene?.Invoke(w);
            new SceneObject("Quests").AddComponent(new QuestSystem { _quests = quests, _delayAfterQuestCompleted = delayAfterClaim });
        }, save);
    }

    /// <summary>The brain, a follow camera, the two attention cameras and the pointer with its arrow and path.</summary>
    public void BuildPresenters(Transform player)
    {
        new SceneObject("Brain").AddComponent(new CameraBrain { BlendTime = 0.3f });
        // The follow camera's priority of 10 is below the 20 of both attention cameras, which
        // ranks them above it.
        Follow = new SceneObject("Follow camera").AddComponent(new VirtualCamera { Priority = 10, Follow = player, LookAt = player });
        Camera1 = new SceneObject("Attention camera 1").AddComponent(new VirtualCamera { Priority = 20 });
        Camera2 = new SceneObject("Attention camera 2").AddComponent(new VirtualCamera { Priority = 20 });
        Camera = new SceneObject("Attention").AddComponent(new AttentionCamera { _camera1 = Camera1, _camera2 = Camera2 });

        var pointer = new SceneObject("Pointer");
        var arrowRoot = new SceneObject("Arrow", pointer.Transform);
        // The animated model is a child of the arrow's root, so moving the model leaves the root's
        // own transform alone.
        var model = new SceneObject("Arrow model", arrowRoot.Transform).Transform;
        Arrow = arrowRoot.AddComponent(new WorldSpaceAttentionPointer { _animatedPointerTransform = model });
        var pathRoot = new SceneObject("Path", pointer.Transform);
        var stretched = new SceneObject("Stretched", pathRoot.Transform).Transform;
        var mesh = new SceneObject("Mesh", stretched);
        // The three factors differ, so mixing up the axes would change the path's size.
        mesh.Transform.LocalScale = new Vector3(0.8f, 1f, 0.5f);
        var renderer = mesh.AddComponent(new MeshRenderer { SharedMaterial = new Material("path", Color.White, transparent: true) });
        Path = pathRoot.AddComponent(new WorldSpaceAttentionPath
        {
            _sourceTransform = player, _pathTransform = stretched, _meshTransform = mesh.Transform, _pathRenderer = renderer, _scaleAdjustMultiplier = 2f,
        });
        pointer.AddComponent(new AttentionPointer { _attentionArrow = Arrow, _attentionPath = Path });
    }

    /// <summary>
    /// One target serves both settings, while the two flags switch camera and pointer separately.
    /// Aim(null, false, false) gives a quest that draws no attention, which is what Collect and
    /// Unlock fall back to.
    /// </summary>
    public static AttentionTargetData Aim(Transform? target, bool camera = true, bool pointer = true) => new()
    {
        HasCameraAttention = camera,
        CameraSettings = new AttentionCameraSettings { TargetTransform = target },
        HasPointerAttention = pointer,
        PointerSettings = new AttentionPointerSettings { TargetTransform = target },
    };

    /// <summary>
    /// Quests made with the default id share "collect", so tests tell them apart by reference or by
    /// position in the chain.
    /// </summary>
    public static Quest_CollectOrConsumeResource Collect(Resource r, int max, Quest_CollectOrConsumeResource.ResourceQuestType type = Quest_CollectOrConsumeResource.ResourceQuestType.Collect,
        AttentionTargetData? aim = null, IQuestClaimHandler? reward = null, bool saveOnComplete = true, string id = "collect")
        => new() { _resource = r, _maxCount = max, _questType = type, _attentionTargetData = aim ?? Aim(null, false, false), _claimHandler = reward, _saveOnComplete = saveOnComplete, _questId = id, _questText = "Chop " + max + " wood" };

    /// <summary>
    /// The id has to be an entry of Unlockables. "hut" gives the quest id "unlock_hut" and the text
    /// "Unlock the hut".
    /// </summary>
    public static Quest_UnlockObject Unlock(string id, AttentionTargetData? aim = null)
        => new() { _unlockableId = id, _attentionTargetData = aim ?? Aim(null, false, false), _questId = "unlock_" + id, _questText = "Unlock the " + id };

    public static QuestClaimResourceHandler Reward(Resource r, int amount) => new() { _resource = r, _amount = amount };

    public static Resource Res(string id, int amount = 0)
    {
        var r = new Resource { AssetId = id, _id = id };
        r.InitializeValue(amount);
        return r;
    }

    /// <summary>Past the first quest's activation delay.</summary>
    public void RunToFirstQuest() => Host.RunSeconds(1.1f);
}
