namespace Hexisle.Platform.Rendering;

/// <summary>
/// Sets the world's <see cref="RenderSettings"/> from level data when created: background, ambient light and fog.
/// Values not written keep what the settings had; the fog colour follows the background unless given.
/// </summary>
public sealed class SceneLook : Component
{
    internal Color? _background;
    internal Color? _ambientSky;
    internal Color? _ambientGround;
    internal Color? _fogColor;
    internal float? _fogStart;
    internal float? _fogEnd;

    protected internal override void OnCreate() => Apply(SceneObject.World.GetSystem<RenderSettings>());

    public void Apply(RenderSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (_background is Color bg) s.Background = bg;
        if (_ambientSky is Color sky) s.AmbientSky = sky;
        if (_ambientGround is Color ground) s.AmbientGround = ground;
        if (_fogColor is Color fog) s.FogColor = fog;
        else if (_background is Color b) s.FogColor = b;
        if (_fogStart is float start) s.FogStart = start;
        if (_fogEnd is float end) s.FogEnd = end;
    }
}
