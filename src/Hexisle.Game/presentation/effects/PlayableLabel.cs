using Hexisle.Platform.Rendering;

/// <summary>An effect that shows a text in the world: placed, given its text and colour, then played.</summary>
public abstract class PlayableLabel : PlayablePooledObject
{
    internal WorldLabel? _text;

    public void Play(Vector3 worldPos)
    {
        Transform.Position = worldPos;
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        if (_text != null) _text.Text = text;
        Play(worldPos);
    }

    public void Play(Vector3 worldPos, string text, Color color)
    {
        if (_text != null) _text.Color = color;
        Play(worldPos, text);
    }
}
