using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;

/// <summary>One needed-resource row: the amount turns green once the player holds enough of the resource, red until then.</summary>
public class ResourceNeededUI : Component
{
    public static readonly Color NotEnough = new(1f, 0f, 0f, 1f);
    public static readonly Color Enough = new(0f, 1f, 0f, 1f);

    public Resource? resource;
    public int amount;
    public Text? AmountNeeded;
    public Image? ResourceIcon;

    private Resource? _watched;
    private Action<int>? _handler;

    protected override void OnStart() => Watch(resource);

    protected override void OnDestroy() => Watch(null);

    /// <summary>Fills the row; a row already running follows the new resource from now on.</summary>
    public void SetResource(Resource? newResource, int neededAmount)
    {
        resource = newResource;
        amount = neededAmount;
        if (_handler != null) Watch(newResource);
    }

    public void ColorChanger()
    {
        if (AmountNeeded == null || resource == null) return;
        AmountNeeded.Color = resource.Amount < amount ? NotEnough : Enough;
    }

    private void Watch(Resource? r)
    {
        _handler ??= _ => ColorChanger();
        if (_watched != null) _watched.AmountChanged -= _handler;
        _watched = r;
        if (r != null) r.AmountChanged += _handler;
    }
}
