/// <summary>The panels shown now that site cards keep clear of, in the world they are shown in.</summary>
public sealed class SiteCardKeepClearSet : WorldSystem
{
    private readonly List<SiteCardKeepClear> _panels = new();

    public IReadOnlyList<SiteCardKeepClear> Panels => _panels;

    public void Add(SiteCardKeepClear panel) { if (!_panels.Contains(panel)) _panels.Add(panel); }
    public void Remove(SiteCardKeepClear panel) => _panels.Remove(panel);
}
