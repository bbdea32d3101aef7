using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Demo;

/// <summary>Arrow keys or WASD steer the demo character, until the joystick and input layers take over.</summary>
public sealed class DemoKeyboardLayer : IDesktopLayer
{
    private readonly DemoScene _scene;
    private Vector2 _last;

    public DemoKeyboardLayer(DemoScene scene) { _scene = scene; }

    public void Open(World world) { }

    public void BeforeStep(World world)
    {
        var d = Vector2.Zero;
        if (IsKeyDown(KeyboardKey.Up) || IsKeyDown(KeyboardKey.W)) d.Y += 1f;
        if (IsKeyDown(KeyboardKey.Down) || IsKeyDown(KeyboardKey.S)) d.Y -= 1f;
        if (IsKeyDown(KeyboardKey.Right) || IsKeyDown(KeyboardKey.D)) d.X += 1f;
        if (IsKeyDown(KeyboardKey.Left) || IsKeyDown(KeyboardKey.A)) d.X -= 1f;
        // Only changes are passed on, so another source of deflection is not overwritten every frame.
        if (d == _last) return;
        _last = d;
        _scene.Move(d);
    }

    public void AfterStep(World world) { }
    public void DrawOverlay(World world, int width, int height) { }
    public void Close() { }
}
