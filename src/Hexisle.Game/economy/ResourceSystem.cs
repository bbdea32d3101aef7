/*
 * Carries amounts between the save data, keyed by resource id, and the resource assets. Download
 * sets and subscribes to the filled slots, Upload copies the current amounts back, and a change in
 * between raises Updated.
 */
using System.Collections.ObjectModel;

/// <summary>The persistent resource kinds: restores their amounts from the save and writes them back.</summary>
public sealed class ResourceSystem : Asset, IDatabaseSubsystem
{
    internal Resource?[] resources = [];
    private ReadOnlyCollection<Resource?>? _readOnly;

    public event Action? Updated;

    public IReadOnlyList<Resource?> Resources => _readOnly ??= Array.AsReadOnly(resources);

    public void Download()
    {
        var saved = GameDatabase.GameData.ResourceData.Resources;
        for (int i = 0; i < resources.Length; i++)
        {
            var r = resources[i];
            if (r == null)
            {
                TalvoLogger.Error($"ResourceSystem {AssetId}: resource slot {i} is empty.");
                continue;
            }
            // InitializeValue drops all listeners, so the subscription has to follow it. That also
            // keeps a repeated download from subscribing twice.
            r.InitializeValue(saved.TryGetValue(r.Id, out int amount) ? amount : r.StartingAmount);
            r.AmountChanged += OnAmountChanged;
        }
    }

    public void Upload()
    {
        var saved = GameDatabase.GameData.ResourceData.Resources;
        foreach (var r in resources)
            if (r != null) saved[r.Id] = r.Amount;
    }

    private void OnAmountChanged(int amount) => Updated?.Invoke();
}
