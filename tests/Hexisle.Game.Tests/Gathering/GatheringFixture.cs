using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Animation;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;
using StatSystem;

namespace Hexisle.Game.Tests.Gathering;

/// <summary>
/// A headless world with the resource item pool and builders for droppers, strikers and the chop
/// animation. Droppers stand on <see cref="ChoppableLayer"/>.
/// </summary>
public abstract class GatheringFixture : SceneFixture
{
    public const int ChoppableLayer = 8;
    internal static readonly int ChoppableMask = 1 << ChoppableLayer;

    protected readonly ResourceType Wood = new() { AssetId = "wood", Name = "Wood" };
    protected readonly ResourceType Stone = new() { AssetId = "stone", Name = "Stone" };
    protected readonly List<ResourceObject> Made = new();
    protected readonly ResourceObjectPool ItemPool;

    protected GatheringFixture(int seed = 1) : base(seed)
    {
        var template = new CodeTemplate("item", parent =>
        {
            var o = new SceneObject($"item{Made.Count + 1}", parent);
            Made.Add(o.AddComponent<ResourceObject>());
            return o;
        });
        ItemPool = new SceneObject("items").AddComponent(new ResourceObjectPool { _pooledObject = template, _startSize = 0 });
    }

    /// <summary>Items handed out by the pool and not returned.</summary>
    protected IEnumerable<ResourceObject> Dropped => Made.Where(i => i.SceneObject.ActiveSelf);

    protected int DroppedCount => ItemPool.Pool!.CountActive;

    /// <summary>
    /// A dropper with a unit box collider, <paramref name="levels"/> model children ("model0" the most damaged),
    /// one particle emitter per level and a pulse on its "model" holder. Each strike drops exactly two items.
    /// </summary>
    internal static ResourceDropper Dropper(string name, Vector3 position, ResourceDropper.ToolType tool, ResourceType type,
        int maxHealth = 10, int levels = 3, Action<ResourceDropper>? tune = null)
    {
        var o = new SceneObject(name) { Layer = ChoppableLayer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        var holder = new SceneObject("model", o.Transform);
        var models = new SceneObject?[levels];
        var effects = new SceneObject?[levels];
        for (int i = 0; i < levels; i++)
        {
            models[i] = new SceneObject($"model{i}", holder.Transform);
            models[i]!.SetActive(i == levels - 1);
            effects[i] = new SceneObject($"effect{i}", o.Transform);
            var e = effects[i]!.AddComponent<ParticleEmitter>();
            e.PlayOnEnable = false;
            e.Looping = false;
            e.Burst = 5;
            e.Rate = 0f;
        }
        var d = new ResourceDropper
        {
            _toolNeeded = tool,
            _dropResourceType = type,
            _maxHealth = maxHealth,
            _meshLevels = models,
            _meshLevelsParticles = effects,
            _hasSeveralParticles = true,
            _resourceDropPerCutMin = 2f,
            _resourceDropPerCutMax = 2f,
            _resourceDropRadius = 1f,
            _choppableCollider = box,
            _pulser = new CustomPulseTransform
            {
                pulsableTransform = holder.Transform, scaleToGetY = 1.3f, scaleToGetXZ = 0.8f, scaleTimeToGo = 0.1f, scaleTimeToBack = 0.1f,
            },
            _growTimeAfterReset = 1f,
            _growthTime = 0.5f,
            _timer = 2f,
        };
        tune?.Invoke(d);
        return o.AddComponent(d);
    }

    /// <summary>A solid box whose top face is at y = 0 (ground by default, where tossed items may land).</summary>
    internal static SceneObject Block(Vector3 center, Vector3 size, int layer = ResourceDropper.GroundLayer)
    {
        var o = new SceneObject("block") { Layer = layer };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, -size.Y / 2f, 0f);
        return o;
    }

    /// <summary>Which model child is shown, or -1 when none or several are.</summary>
    protected static int ShownModel(ResourceDropper d)
    {
        var shown = d._meshLevels.Select((m, i) => (m, i)).Where(p => p.m!.ActiveSelf).ToList();
        return shown.Count == 1 ? shown[0].i : -1;
    }

    protected static Vector3 PulseScale(ResourceDropper d) => d._pulser!.pulsableTransform!.LocalScale;

    protected static int ParticlesAlive(ResourceDropper d)
        => d._meshLevelsParticles.Sum(e => e!.GetComponent<ParticleEmitter>()!.ParticleCount);

    /// <summary>
    /// The two-layer graph of a character: a base layer and the hands layer (weight 0) with both chops. A chop
    /// runs until its own bool clears, so with both bools set the one already playing goes on.
    /// </summary>
    internal static AnimationGraph ChopGraph(float swing = 0.5f)
    {
        const string axe = ChoppableTargeter.CHOP_AXE, pickaxe = ChoppableTargeter.CHOP_PICKAXE;
        var g = new AnimationGraph("character").Bool(axe).Bool(pickaxe);
        g.AddLayer("Base").AddState("Idle");
        var hands = g.AddLayer("Hands", 0f);
        hands.AddState("Empty");
        hands.AddState("ChopAxe", ProceduralClips.ChopSwing("Arm", "CallHitAxe", swing));
        hands.AddState("ChopPickaxe", ProceduralClips.ChopSwing("Arm", "CallHitPickaxe", swing));
        hands.AddTransition("Empty", "ChopAxe", 0f, TransitionCondition.IsTrue(axe));
        hands.AddTransition("Empty", "ChopPickaxe", 0f, TransitionCondition.IsTrue(pickaxe));
        hands.AddTransition("ChopAxe", "Empty", 0f, TransitionCondition.IsFalse(axe));
        hands.AddTransition("ChopPickaxe", "Empty", 0f, TransitionCondition.IsFalse(pickaxe));
        return g;
    }

    /// <summary>A character at <paramref name="position"/> facing +Z, its strike box 1 ahead, with both tools.</summary>
    protected sealed class Striker
    {
        public SceneObject Character = null!;
        public ChoppableTargeter Targeter = null!;
        public Axe Axe = null!;
        public Pickaxe Pickaxe = null!;
        public HitAnimationEvent Events = null!;
        public Animator? Animator;
        public FloatStatAsset AxeDamage = new() { _value = 1f };
        public FloatStatAsset PickaxeDamage = new() { _value = 1f };
    }

    /// <summary>
    /// The character, optionally animated (its reach volume, a 3x2x3 trigger box, feeds the targeter through a
    /// layer-filtered trigger, as the level binds it).
    /// </summary>
    protected static Striker MakeStriker(Vector3 position, bool animated = false, Vector3? strikeHalfExtents = null, float transition = 0.25f)
    {
        var s = new Striker();
        var o = s.Character = new SceneObject("Character");
        o.Transform.Position = position;
        new SceneObject("Arm", o.Transform);
        var cast = new SceneObject("CastPoint", o.Transform);
        cast.Transform.LocalPosition = new Vector3(0f, 0.5f, 1f);
        if (animated) s.Animator = o.AddComponent(new Animator { Graph = ChopGraph() });
        s.Targeter = o.AddComponent(new ChoppableTargeter
        {
            _castPoint = cast.Transform, _choppableLayer = ChoppableMask, _size = strikeHalfExtents ?? new Vector3(0.6f, 0.5f, 0.6f),
            _anim = s.Animator, _animationTransitionSpeed = transition,
        });
        s.Axe = o.AddComponent(new Axe { _targeter = s.Targeter, _damage = s.AxeDamage, _toolType = ResourceDropper.ToolType.Axe });
        s.Pickaxe = o.AddComponent(new Pickaxe { _targeter = s.Targeter, _damage = s.PickaxeDamage, _toolType = ResourceDropper.ToolType.Pickaxe });
        s.Events = o.AddComponent(new HitAnimationEvent { _axe = s.Axe, _pickaxe = s.Pickaxe });
        if (animated)
        {
            var reach = o.AddComponent<BoxCollider>();
            reach.IsTrigger = true;
            reach.Size = new Vector3(3f, 2f, 3f);
            reach.Center = new Vector3(0f, 1f, 0.5f);
            var trigger = o.AddComponent(new SimpleTrigger { _triggerType = SimpleTrigger.TriggerType.Layer, _triggerLayerMask = ChoppableMask });
            trigger.OnEditorEnter.AddAuthored(s.Targeter.ChoppableEntered);
            trigger.OnEditorExit.AddAuthored(s.Targeter.ChoppableExited);
        }
        return s;
    }
}
