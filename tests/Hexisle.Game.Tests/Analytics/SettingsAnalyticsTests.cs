/*
 * Starts a scene through SaveFixture with the settings invoker and the service logger, writes one
 * boolean setting three times and reads the event ids back from the service file. The setting
 * defaults to true, so the writes are a change, a repeat and a change back.
 */
using Hexisle.Game.Tests.Persistence;
using TalvoGames.Analytics;
using TalvoGames.Analytics.EventInvokers;

namespace Hexisle.Game.Tests.Analytics;

/// <summary>A setting written in play reaches the service file as a design event, through the invoker and the logger.</summary>
public sealed class SettingsAnalyticsTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_write_of_a_setting_sends_its_design_event_also_when_nothing_changed()
    {
        var host = _f.Start(new LoaderScene { SettingsDefaults = new SettingsDefaultValuesAsset { AssetId = "defaults", Booleans = [new("SoundEnabled", true)] } },
            gameplay: _ =>
            {
                var o = new SceneObject("Analytics");
                o.AddComponent(new AnalyticsServiceEventsLogger());
                o.AddComponent(new AnalyticsInvoker_SettingsChanged());
            });
        host.RunFrames(2);

        SettingsDatabase.SetBool("SoundEnabled", false);
        // Repeats the stored value: the event follows the write and not a change, so a second off
        // line is expected.
        SettingsDatabase.SetBool("SoundEnabled", false);
        SettingsDatabase.SetBool("SoundEnabled", true);

        var ids = AnalyticsFixture.Lines(Path.Combine(_f.Dir, AnalyticsServiceSdk.FileName)).Select(l => (string)l["eventId"]!);
        Assert.Equal(["setting:SoundEnabled:off", "setting:SoundEnabled:off", "setting:SoundEnabled:on"], ids);
        Assert.Empty(_f.Logs.Errors);
    }
}
