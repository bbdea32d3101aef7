using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => SceneObject.World.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => SceneObject.World.GetSystem<RenderRegistry>().Remove(this);
}

/// <summary>World-wide look of the scene: background, ambient light (sky above, ground below) and distance fog.</summary>
public sealed class RenderSettings : WorldSystem
{
    public Color Background { get; set; } = Color.FromHex("#9CD3E8");
    public Color AmbientSky { get; set; } = new(0.45f, 0.5f, 0.6f);
    public Color AmbientGround { get; set; } = new(0.3f, 0.28f, 0.25f);
    public Color FogColor { get; set; } = Color.FromHex("#9CD3E8");

    /// <summary>Distance from the camera where fog begins and where it hides everything.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 120f;

    /// <summary>Used when the scene has no <see cref="Light"/>.</summary>
    public Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public Color DefaultLightColor { get; set; } = Color.White;
}
