namespace Hexisle.Platform.Raylib;

/// <summary>A piece of the desktop backend that the window loop calls at fixed points of each frame.</summary>
public interface IDesktopLayer
{
    /// <summary>Once, after the window (and the audio device, if any) exists.</summary>
    void Open(World world);

    /// <summary>Before the world's frame work: read input, feed it to the world.</summary>
    void BeforeStep(World world);

    /// <summary>After the world's frame work, before drawing: sync state to the device (audio voices).</summary>
    void AfterStep(World world);

    /// <summary>Screen-space drawing after the 3D scene, in window pixels.</summary>
    void DrawOverlay(World world, int width, int height);

    /// <summary>Once, before the window closes.</summary>
    void Close();
}
