using Hexisle.Platform.UI;

/// <summary>One row of a build site's card: the resource's icon and how much of it the site still needs.</summary>
public class MultiResourceCollectorSingleResourceUI : Component
{
    internal Image? _image;
    internal Text? _text;

    public Image? Image => _image;
    public Text? Text => _text;
}
