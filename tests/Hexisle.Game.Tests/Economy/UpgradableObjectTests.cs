/*
 * Loads a three-tier building from a save and checks which tier's objects are shown as its
 * collection sites complete. Run builds models, sites and building in code and fills _models and
 * _sites, so a test can look at a tier by its index. A site's OnCollectComplete carries the
 * building to the next tier; the tests invoke it directly instead of delivering wood.
 */
using Hexisle.Game.Tests.Persistence;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Economy;

public sealed class UpgradableObjectTests : IDisposable
{
    private readonly SaveFixture _f = new();
    private readonly PResourceSO _wood = new() { AssetId = "wood", _id = "wood" };
    private BasicUpgradableObject _building = null!;
    private readonly SceneObject[] _models = new SceneObject[3];
    /// <summary>
    /// Index 2 stays null, since the last tier has no site.
    /// </summary>
    private readonly MultiResourceCollector?[] _sites = new MultiResourceCollector?[3];

    public void Dispose() => _f.Dispose();

    /// <summary>A building of three tiers: tiers 0 and 1 carry a site asking 5 wood, tier 2 none.</summary>
    private void Run(string savedEntries = "")
    {
        // The entries go in as raw JSON members, so the caller writes the quotes and commas
        // between them.
        _f.WriteSave("{" + savedEntries + "}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start(gameplay: _ =>
        {
            var root = new SceneObject("Building");
            var tiers = new UpgradableObjectIndexData[3];
            for (int i = 0; i < 3; i++)
            {
                _models[i] = new SceneObject("Model" + i, root.Transform);
                SceneObject? siteObject = null;
                if (i < 2)
                {
                    siteObject = new SceneObject("Site" + i, root.Transform);
                    // SaveSystemID, site0 or site1, is the key of the site's saved amounts, which
                    // lets a test present a site as already paid.
                    _sites[i] = siteObject.AddComponent(new MultiResourceCollector
                    {
                        SaveSystemID = "site" + i,
                        _resourceData = [new() { Resource = _wood, Amount = 5, CollectInterval = 0.5f }],
                    });
                }
                tiers[i] = new UpgradableObjectIndexData { CollectorObject = siteObject, ObjectsToActivate = [_models[i]] };
            }
            // Added last, because its tier data refers to models and sites that must already
            // exist.
            _building = root.AddComponent(new BasicUpgradableObject { _upgradableId = "building", _upgrades = tiers });
        });
        _f.Host!.RunFrame();
    }

    /// <summary>
    /// One flag per model in tier order, so a comparison also catches objects of another tier left
    /// on.
    /// </summary>
    private bool[] Shown => [.. _models.Select(m => m.ActiveSelf)];

    [Fact]
    public void A_saved_tier_shows_only_its_objects_and_completing_its_site_moves_on_and_saves()
    {
        Run("\"building\": 1");
        Assert.Equal(1, _building.CurrentUpgradeIndex);
        Assert.Equal([false, true, false], Shown);
        Assert.True(_sites[1]!.SceneObject.ActiveSelf);
        Assert.False(_sites[0]!.SceneObject.ActiveSelf);
        int upgraded = 0;
        // Subscribed after loading, so the count covers only the completion below.
        _building.Upgraded += () => upgraded++;

        _sites[1]!.OnCollectComplete.Invoke();

        Assert.Equal(2, _building.CurrentUpgradeIndex);
        Assert.Equal([false, false, true], Shown);
        Assert.False(_sites[1]!.SceneObject.ActiveSelf);
        Assert.Equal(1, upgraded);
        // The new tier must reach the file and not just memory, and the file may be read only once
        // the write has finished.
        SaveManager.ForceSave();
        SaveFixture.WaitForWrite();
        Assert.Equal(2, (int)_f.SaveJson()["building"]!);
    }

    [Fact]
    public void A_current_site_already_paid_at_load_leaves_the_state_of_one_pass_for_the_next_tier()
    {
        // Tier 0's site was paid in full but the building had not moved on when the game stopped.
        Run("\"building\": 0, \"site0\": { \"CollectedAmounts\": [5] }");

        // Site 0 holds 5 of the 5 wood it asks, so the saved 0 has already become 1 by the end of
        // Run.
        Assert.Equal(1, _building.CurrentUpgradeIndex);
        Assert.Equal([false, true, false], Shown);
        Assert.True(_sites[1]!.SceneObject.ActiveSelf);
        // Tier 1's site carries the callback once: one completion moves exactly one tier.
        _sites[1]!.OnCollectComplete.Invoke();
        Assert.Equal(2, _building.CurrentUpgradeIndex);
        Assert.Equal([false, false, true], Shown);
        // The earlier site no longer moves the building.
        _sites[0]!.OnCollectComplete.Invoke();
        Assert.Equal(2, _building.CurrentUpgradeIndex);
    }
}
