using Hexisle.Platform.Raylib.Audio;
using Hexisle.Platform.Raylib.Input;
using Raylib_cs;

namespace Hexisle.Platform.Raylib.Ui;

/// <summary>The desktop layers for input, the screen UI and audio, in the order the window loop calls them.</summary>
public sealed class RaylibLayers
{
    private RaylibLayers() { }

    public RaylibInputLayer Input { get; } = new();
    public RaylibUiLayer Ui { get; } = new();
    public RaylibAudioLayer Audio { get; } = new();

    /// <summary>Input first (so the frame sees it), then UI, then audio.</summary>
    public IReadOnlyList<IDesktopLayer> All => [Input, Ui, Audio];

    /// <summary>The shipped UI font, for world labels; after the layers are open.</summary>
    public Font Font => Ui.Font;

    public static RaylibLayers CreateDefault() => new();
}
