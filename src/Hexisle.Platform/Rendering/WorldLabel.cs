using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>Text placed in the world that always faces the camera; drawn by the backend over the 3D scene.</summary>
public sealed class WorldLabel : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; TextVersion++; }
    }

    /// <summary>Height of one line in world units, so labels shrink with distance like the objects they mark.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;

    /// <summary>World-space offset from the object's position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Grows each time the text is set, so a backend can keep its encoded copy until it changes.</summary>
    public int TextVersion { get; private set; }

    public Vector3 WorldPosition => Transform.Position + Offset;

    protected internal override void OnEnable() => SceneObject.World.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => SceneObject.World.GetSystem<RenderRegistry>().Remove(this);
}
