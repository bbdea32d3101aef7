using Hexisle.Platform.Tweening;

/// <summary>
/// Throws one pickupable resource item out of a place: it appears at an offset, grows in, spins and hops to
/// a random spot around the place, and can be picked up once it has grown. Droppers and storage huts share it.
/// </summary>
public static class ResourceItemToss
{
    public readonly record struct Settings(Vector3 DropOffset, float DropRadius, float JumpPower, float JumpDuration, float ScaleDuration, Ease JumpEase);

    public static ResourceObject Throw(ResourceType type, Vector3 origin, in Settings s)
    {
        var item = ResourceObjectPool.GetObject(type);
        item.Value = 1;
        var t = item.Transform;
        t.Position = origin + s.DropOffset;

        t.ScaleTo(0.8f, s.ScaleDuration).SetEase(s.JumpEase).OnComplete(() => item.Pickupable = true);

        Vector2 c = Rand.InsideUnitCircle;
        Vector3 landing = new Vector3(c.X, 0.3f, c.Y) * s.DropRadius;

        float x = Rand.Range(-360f, 360f);
        float y = Rand.Range(0f, 360f);
        float z = Rand.Range(-90f, 90f);
        t.RotateTo(new Vector3(x, y, z), s.JumpDuration, RotationMode.Shortest);

        t.JumpTo(origin + landing, s.JumpPower, 1, s.JumpDuration).SetEase(s.JumpEase);
        return item;
    }
}
