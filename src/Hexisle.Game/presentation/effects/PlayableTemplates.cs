using Hexisle.Platform.Rendering;

/// <summary>Code-built templates of the common effects, for scenes built in code and for tests.</summary>
public static class PlayableTemplates
{
    /// <summary>A "+1"-style label with a resource dot beside it, turning to face the camera.</summary>
    public static CodeTemplate TextWithImage(string id, float textSize = 0.5f) => new(id, parent =>
    {
        var o = new SceneObject(id, parent);
        var label = o.AddComponent<WorldLabel>();
        label.Size = textSize;
        o.AddComponent<UIFaceCamera>();
        var dot = new SceneObject("Icon", o.Transform);
        dot.Transform.LocalPosition = new Vector3(-textSize * 0.9f, 0f, 0f);
        var renderer = dot.AddComponent<MeshRenderer>();
        renderer.Mesh = IconDot;
        var icon = o.AddComponent(new WorldIcon { _renderer = renderer });
        o.AddComponent(new PlayablePooledTextWithImage { _text = label, _icon = icon });
        return o;
    });

    /// <summary>A label alone that rises and fades.</summary>
    public static CodeTemplate TextFadeAway(string id, float textSize = 0.5f) => new(id, parent =>
    {
        var o = new SceneObject(id, parent);
        var label = o.AddComponent<WorldLabel>();
        label.Size = textSize;
        o.AddComponent(new PlayableTextFadeAway { _text = label });
        return o;
    });

    /// <summary>The resource pickup: plays the label effect <paramref name="textId"/> above it.</summary>
    public static CodeTemplate ResourcePickup(string id, string textId) => new(id, parent =>
    {
        var o = new SceneObject(id, parent);
        o.AddComponent(new PlayablePooledResourcePickup { _playableTextId = textId });
        return o;
    });

    /// <summary>The money pickup: a gold burst, a sound and the label effect <paramref name="textId"/> above it.</summary>
    public static CodeTemplate CashPickup(string id, string textId, string audioClipId) => new(id, parent =>
    {
        var o = new SceneObject(id, parent);
        var particles = Burst(o, new Color(1f, 0.8f, 0.2f), 14);
        o.AddComponent(new PlayablePooledCashPickup { _playableTextId = textId, _audioClipId = audioClipId, _particles = particles });
        return o;
    });

    /// <summary>A one-shot burst of particles.</summary>
    public static CodeTemplate ParticleBurst(string id, Color color, int count = 12, float lifeTime = 1f) => new(id, parent =>
    {
        var o = new SceneObject(id, parent);
        var particles = Burst(o, color, count);
        o.AddComponent(new PlayablePooledParticleSystem { particles = particles, _lifeTime = lifeTime });
        return o;
    });

    private static readonly Mesh IconDot = Shapes.Sphere(0.15f, Color.White, 1);

    private static ParticleEmitter Burst(SceneObject o, Color color, int count)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        e.Looping = false;
        e.Rate = 0f;
        e.Burst = count;
        e.Lifetime = 0.6f;
        e.LifetimeRandom = 0.2f;
        e.Speed = 3f;
        e.SpeedRandom = 1f;
        e.Spread = 0.8f;
        e.Gravity = 6f;
        e.Size = 0.15f;
        e.EndSizeFactor = 0.2f;
        e.StartColor = color;
        e.EndColor = color.WithAlpha(0f);
        return e;
    }
}
