using System.Globalization;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.UI;

/// <summary>Frames per second of scaled time, refreshed every interval.</summary>
public sealed class Debug_UI_FPSView : Component
{
    internal float _fpsUpdateInterval = 0.5f;
    internal string _fpsTextFormat = "FPS: {0}";
    private int _frameCount;
    private float _deltaTimeSum;
    private Text? _fpsText;
    private int _shown = -1;

    internal int Shown => _shown;

    protected override void OnCreate() => _fpsText = GetComponent<Text>();

    /// <summary>Shows or hides the number; it keeps counting either way, so it is right when shown again.</summary>
    [Bindable]
    public void SetReadoutShown(bool shown)
    {
        if (_fpsText != null) _fpsText.Enabled = shown;
    }

    protected override void OnUpdate()
    {
        _frameCount++;
        _deltaTimeSum += Time.DeltaTime;
        if (_deltaTimeSum < _fpsUpdateInterval) return;
        // Rounded, not truncated: frame times a hair over 1/60 s would show a steady 60 as 59.
        int fps = (int)MathF.Round(_frameCount / _deltaTimeSum);
        // Only a new number makes a new text: a steady rate allocates nothing.
        if (fps != _shown && _fpsText != null)
        {
            _shown = fps;
            _fpsText.Content = string.Format(CultureInfo.CurrentCulture, _fpsTextFormat, fps);
        }
        _frameCount = 0;
        _deltaTimeSum = 0f;
    }
}
