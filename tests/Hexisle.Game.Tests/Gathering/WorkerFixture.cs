using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Animation;
using Hexisle.Platform.Navigation;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;
using StatSystem;

namespace Hexisle.Game.Tests.Gathering;

/// <summary>
/// A flat field for workers: walkable ground, the item pool (items on <see cref="ItemLayer"/>), and builders
/// for a storage hut with its delivery volume and for assistants wired as the level wires them.
/// </summary>
public abstract class WorkerFixture : SceneFixture
{
    public const int WorkerLayer = 11, ItemLayer = 12, GroundLayer = 6;

    protected readonly ResourceType Wood = new() { AssetId = "wood", Name = "Wood" };
    protected readonly ResourceType Stone = new() { AssetId = "stone", Name = "Stone" };
    protected readonly ResourceObjectPool ItemPool;

    protected WorkerFixture(int seed = 1) : base(seed)
    {
        var nav = Host.World.GetSystem<NavigationWorld>();
        nav.GroundMask = Physics.LayerBit(GroundLayer);
        var ground = new SceneObject("ground") { Layer = GroundLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        ItemPool = new SceneObject("items").AddComponent(new ResourceObjectPool
        {
            _pooledObject = new CodeTemplate("item", parent =>
            {
                var o = new SceneObject("item", parent) { Layer = ItemLayer };
                var ball = o.AddComponent<SphereCollider>();
                ball.Radius = 0.2f;
                ball.IsTrigger = true;
                o.AddComponent(new ResourceObject());
                return o;
            }),
            _startSize = 0,
        });
    }

    /// <summary>A tree dropping two items a strike close around it, resetting only long after it is left.</summary>
    protected ResourceDropper Tree(string name, Vector3 at, int health = 3)
        => GatheringFixture.Dropper(name, at, ResourceDropper.ToolType.Axe, Wood, health, tune: d => { d._timer = 30f; d._resourceDropRadius = 0.5f; });

    /// <summary>
    /// A hut of <paramref name="capacity"/> at <paramref name="at"/>: its trigger point 1 in front (+Z), inside
    /// a volume round the hut that hands arriving workers to <see cref="StorageHut.ReceiveResources"/>; its rest point
    /// 3 to the side; <paramref name="props"/> hidden pile props.
    /// </summary>
    protected StorageHut Hut(Vector3 at, int capacity, int amount = 0, int props = 3, string saveKey = "", ResourceType? type = null)
    {
        var o = new SceneObject("hut");
        o.Transform.Position = at;
        var trigger = new SceneObject("trigger point", o.Transform);
        trigger.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var rest = new SceneObject("rest point", o.Transform);
        rest.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var receive = new SceneObject("receive point", o.Transform);
        receive.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var pile = new SceneObject("pile", o.Transform);
        var propTransforms = new Transform?[props];
        for (int i = 0; i < props; i++)
        {
            var p = new SceneObject($"prop{i}", pile.Transform);
            p.SetActive(false);
            propTransforms[i] = p.Transform;
        }
        var setter = pile.AddComponent(new StorageResourceStter { resources = propTransforms });
        var label = new SceneObject("amount", o.Transform).AddComponent(new WorldLabel { Text = "-" });

        var volume = new SceneObject("delivery", o.Transform);
        // It covers everything within 2 of the hut, so a worker is inside before it counts as arrived.
        volume.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(4.4f, 2f, 4.4f);
        box.IsTrigger = true;
        var hut = o.AddComponent(new StorageHut
        {
            _hutType = type ?? Wood, _hutCapacity = capacity, _currentResourceAmount = amount,
            _triggerPoint = trigger.Transform, _restPoint = rest.Transform, _receivePoint = receive.Transform,
            _resourceSetter = setter, _amountText = label, _resourceDropRadius = 1f,
            _moveTimeToUp = 0.2f, _moveTimeToReceivePoint = 0.2f, _saveKey = saveKey,
        });
        var st = volume.AddComponent(new SimpleTrigger { _triggerType = SimpleTrigger.TriggerType.Layer, _triggerLayerMask = Physics.LayerBit(WorkerLayer) });
        st.OnEditorEnter.AddAuthored(hut.ReceiveResources);
        return hut;
    }

    /// <summary>
    /// A worker at <paramref name="at"/>: navigation at speed 3, the chop graph driving its axe (damage 1), a
    /// 1-unit reach volume ahead feeding its targeter, and an item pickup of radius 1.5 for its hut.
    /// </summary>
    protected Assistant Worker(Vector3 at, ResourceType? type = null, string name = "worker", float speed = 3f)
    {
        var o = new SceneObject(name) { Layer = WorkerLayer };
        o.Transform.Position = at;
        var body = o.AddComponent<SphereCollider>();
        body.Radius = 0.3f;
        body.Center = new Vector3(0f, 0.5f, 0f);
        body.IsTrigger = true;
        new SceneObject("Arm", o.Transform);
        var agent = o.AddComponent(new NavigationAgent { StoppingDistance = 0.8f, AngularSpeed = 720f });
        var mover = o.AddComponent(new CharacterControllerDestination { _agent = agent, _rotationUpdater = CharacterControllerDestination.RotationUpdater.NavigationAgent, _baseMoveSpeed = new FloatReference(speed) });
        var animator = o.AddComponent(new Animator { Graph = GatheringFixture.ChopGraph(0.3f) });

        var reachObject = new SceneObject("reach", o.Transform) { Layer = WorkerLayer };
        reachObject.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.6f);
        var reach = reachObject.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        var cast = new SceneObject("cast", o.Transform);
        cast.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.8f);
        var targeter = reachObject.AddComponent(new ChoppableTargeter
        {
            _castPoint = cast.Transform, _choppableLayer = GatheringFixture.ChoppableMask, _size = new Vector3(0.8f), _anim = animator, _animationTransitionSpeed = 0.05f,
        });
        var trigger = reachObject.AddComponent(new SimpleTrigger { _triggerType = SimpleTrigger.TriggerType.Layer, _triggerLayerMask = GatheringFixture.ChoppableMask });
        trigger.OnEditorEnter.AddAuthored(targeter.ChoppableEntered);
        trigger.OnEditorExit.AddAuthored(targeter.ChoppableExited);
        var axe = o.AddComponent(new Axe { _targeter = targeter, _damage = new FloatStatAsset { _value = 1f }, _toolType = ResourceDropper.ToolType.Axe });
        o.AddComponent(new HitAnimationEvent { _axe = axe });
        new SceneObject("pickup", o.Transform).AddComponent(new ResourceCollector
        {
            _productTypes = [type ?? Wood], _productsLayerMask = Physics.LayerBit(ItemLayer), _pickRadius = 1.5f, _pickAnimationDuration = 0.2f,
        });
        return o.AddComponent(new Assistant { controller = mover, resourceType = type ?? Wood, choppableTargeter = targeter });
    }

    /// <summary>Starts a worker as the level does: find its droppers and hut, then work.</summary>
    protected static void Hire(Assistant a)
    {
        a.FindAllResourceStationsAndStorageHut();
        a.MakeWork(true);
    }

    protected static ResourceCollector CollectorOf(Assistant a) => a.GetComponentInChildren<ResourceCollector>()!;

    protected bool RunUntilState<T>(Assistant a, float seconds) where T : Assistant_StateBase
        => Host.RunUntil(() => a.CurrentState is T, seconds);
}
