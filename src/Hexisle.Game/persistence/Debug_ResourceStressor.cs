/// <summary>
/// Exists for save robustness checks: raises resource amounts every few frames so that auto-saves keep writing
/// while a test kills the game. Amounts only ever rise, so a later save never holds less than an earlier one.
/// </summary>
public sealed class Debug_ResourceStressor : Component
{
    internal Resource?[] _resources = [];
    internal int _everyFrames = 3;
    internal int _step = 1;

    private int _frames;

    protected override void OnUpdate()
    {
        if (++_frames < Math.Max(1, _everyFrames)) return;
        _frames = 0;
        int step = Math.Max(0, _step);
        foreach (var r in _resources) r?.Add(step);
    }
}
