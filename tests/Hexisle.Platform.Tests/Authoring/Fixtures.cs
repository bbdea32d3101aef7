/*
 * Supplies the components, assets and authored types that the authoring tests load from JSON and
 * register by namespace. Their fields vary in type, visibility and starting value, so a test can
 * tell a bound field from an untouched one. Lifecycle overrides and several bindable methods
 * append to one static journal, which tests read back to check the order of steps.
 */
using System.Numerics;
using Hexisle.Platform.Authoring;

// Types the binder tests author; registered by namespace so other test fixtures stay out.
namespace Hexisle.Platform.Tests.Authoring.Fixtures;

public enum Material { Wood, Stone, Gold }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

public static class Journal
{
    /// <summary>
    /// One list for the whole process; nothing here empties it, so a test that reads it must clear
    /// it first.
    /// </summary>
    public static readonly List<string> Lines = new();
}

public sealed class Item : Asset
{
    public string _displayName = "";
    public int _startAmount = 1;
    public Item? _upgradesTo;
    public Template? _dropTemplate;
    public int Added;

    /// <summary>
    /// Adds to the total instead of replacing it, so a handler run twice with 2 leaves 4 and a
    /// double call shows.
    /// </summary>
    [Bindable] public void Add(int amount) => Added += amount;
}

public abstract class ProbeBase : Component
{
    /// <summary>
    /// Private to the base class, so a derived type can't reach it by name; Presses exposes the
    /// value for checking.
    /// </summary>
    private int _presses = 3;
    protected float _baseSpeed;
    public int Presses => _presses;
    public float BaseSpeed => _baseSpeed;
}

/// <summary>Writes down, at creation, what its fields held then.</summary>
public sealed class Probe : ProbeBase
{
    public int _value = 7;
    public Item? _item;
    public Door? _door;
    public Transform? _anchor;
    public SceneObject? _target;
    public ILockable? _lock;
    public Template? _spawn;
    public readonly int _fixed = 1;
    public static int s_shared;
    public string SeenAtCreate = "";

    protected internal override void OnCreate()
    {
        // A null reference prints as nothing: an object named p with no fields set gives
        // "p:7::::".
        SeenAtCreate = $"{Name}:{_value}:{_item?.AssetId}:{_door?.Name}:{_anchor?.SceneObject.Name}:{_target?.Name}";
        Journal.Lines.Add("create " + Name);
    }
}

public interface ILockable
{
    bool Locked { get; }
}

public class Door : Component, ILockable
{
    public bool IsOpen;
    public int Amount;
    public string Greeted = "";
    /// <summary>
    /// Derived from IsOpen, so a new door starts locked and there is no second flag to keep in
    /// step.
    /// </summary>
    public bool Locked => !IsOpen;

    [Bindable] public void Open() { IsOpen = true; Journal.Lines.Add("open " + Name); }
    [Bindable] public void OpenBy(int amount) => Amount += amount;
    [Bindable] public void Greet(string who) { Greeted = who; Journal.Lines.Add("greet " + who); }
    [Bindable] public virtual int Knock() { Journal.Lines.Add("knock " + Name); return 1; }
    /// <summary>
    /// Overwrites Amount, unlike OpenBy, which adds to it.
    /// </summary>
    [Bindable] public void TakesTwo(int a, int b) => Amount = a + b;
    public void Close() => IsOpen = false;
}

public sealed class Latch : Component
{
    public int _code;
}

public sealed class Switch : Component
{
    public BoundEvent OnPressed = new();
    public readonly BoundEvent<string> OnNamed = new();
    public BoundEvent<int>? OnCount;
}

/// <summary>
/// Abstract yet registered under its own name because of the attribute, whereas the abstract
/// ProbeBase is left out.
/// </summary>
[Authored]
public abstract class QuestBase
{
    public string _title = "";
}

[Authored]
public sealed class CollectQuest : QuestBase
{
    public Material _kind;
    public int _count;
    public Item? _item;
}

/// <summary>
/// The attribute's name replaces the type's: the registry knows "Unlock" and has no "UnlockQuest".
/// </summary>
[Authored("Unlock")]
public sealed class UnlockQuest : QuestBase
{
    public string _unlockId = "";
    public Sides _sides;
}

public struct Span
{
    public float Min;
    public float Max;
}

/// <summary>
/// Has neither the attribute nor a Component or Asset base, so assembly registration passes over
/// it.
/// </summary>
public sealed class Tuning
{
    public int Level = 5;
    public Span Range;
    public string Label { get; set; } = "none";
}

public sealed class Settings : Component
{
    public List<QuestBase> _quests = new();
    public Tuning _tuning = new();
    public Tuning? _untouched;
    public Span[] _spans = [];
    /// <summary>
    /// Starts at Stone, not the zero value Wood, so a field left alone differs from one reset to
    /// its default.
    /// </summary>
    public Material _kind = Material.Stone;
    public Sides _sides;
    public Vector2 _v2;
    public Vector3 _v3;
    public Vector4 _color;
    public Vector4 _v4;
    public Quaternion _turn = Quaternion.Identity;
    public AnimationCurve? _curve;
    public List<Item> _items = new();
    public float? _maybe;
    public double _precise;
    public long _big;
    public byte _small;
    public string? _text = "default";
    public Tint _tint;
}

/// <summary>A slot list of any engine objects, as a database lists its subsystems.</summary>
public sealed class Shelf : Component
{
    internal object?[] _things = [];
}

/// <summary>
/// Registered as an open generic and closed by name, as in "Holder&lt;Item&gt;". With a value type
/// such as int, T? is plain int, so _value starts at 0, not null.
/// </summary>
public sealed class Holder<T> : Component
{
    public T? _value;
}

/// <summary>A colour type of the kind rendering code adds later, read through the converter table.</summary>
public readonly record struct Tint(byte R, byte G, byte B);

/// <summary>Designer-set properties: public read, private write.</summary>
public sealed class DesignerProps : Asset
{
    public int TargetFps { get; private set; } = 60;
    public string Label { get; internal set; } = "";
    /// <summary>
    /// Has no setter, so it can't be bound; a TargetFps of 30 makes it 60.
    /// </summary>
    public int Computed => TargetFps * 2;
}

/// <summary>Writes each step it goes through to the journal, with what its reference held at creation.</summary>
public sealed class Lifelog : Component
{
    public Lifelog? _peer;

    /// <summary>
    /// The peer's name shows whether references were set before creation. Destroyed roots are left
    /// out of the count, since the list can still hold them.
    /// </summary>
    protected internal override void OnCreate() => Journal.Lines.Add($"create {Name} peer={_peer?.Name} roots={World.Current.Roots.Count(r => !r.IsDestroyed)}");
    protected internal override void OnEnable() => Journal.Lines.Add($"enable {Name}");
    protected internal override void OnStart() => Journal.Lines.Add($"start {Name}");
    protected internal override void OnUpdate() => Journal.Lines.Add($"update {Name}");
}
