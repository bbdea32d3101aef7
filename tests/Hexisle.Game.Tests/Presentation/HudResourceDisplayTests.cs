/*
 * Checks a HUD counter that shows a resource's amount, hides when it is not positive and punches
 * its scale on a change. The constructor builds the widgets under a canvas, but the display
 * component is added only by the Start helper, which sets the amount first and then runs one
 * frame. After that the tests write to _wood.Amount and read the text, the active state and the
 * scale. xUnit makes a new instance for each case, so each one has its own host, resource and
 * widgets, and Dispose ends the host.
 */
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Presentation;

public sealed class HudResourceDisplayTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Sprite _icon = Sprite.FromIcon("log");
    private readonly Sprite _bgr = Sprite.FromIcon("ring");
    private readonly Resource _wood;
    private readonly Image _iconImage;
    private readonly Image _iconBgr;
    private readonly Text _amountText;
    private readonly SceneObject _counter;

    public HudResourceDisplayTests()
    {
        _wood = new Resource { AssetId = "wood", _id = "wood", _icon = _icon, _bgrIcon = _bgr };
        var canvas = new SceneObject("Hud").AddComponent<Canvas>();
        _counter = new SceneObject("WoodCounter", canvas.Transform);
        _iconBgr = new SceneObject("Bgr", _counter.Transform).AddComponent<Image>();
        _iconImage = new SceneObject("Icon", _counter.Transform).AddComponent<Image>();
        _amountText = new SceneObject("Amount", _counter.Transform).AddComponent<Text>();
    }

    public void Dispose() => _host.Dispose();

    private UI_ResourceDisplay Start(int amount)
    {
        // The amount is set before the component exists, so the display's first drawing is its
        // starting state and not a change, which would punch.
        _wood.InitializeValue(amount);
        var display = _counter.AddComponent(new UI_ResourceDisplay { _resource = _wood, _iconImage = _iconImage, _iconBGR = _iconBgr, _amountText = _amountText });
        _host.RunFrame();
        return display;
    }

    /// <summary>Runs the punch out, returning how far the scale strayed from rest on the way.</summary>
    private float RunPunch()
    {
        float most = 0f;
        for (int i = 0; i < 12; i++)
        {
            _host.RunFrame();
            // This is the length of the offset from a scale of one, so it means something only for
            // a counter that rests at one.
            most = MathF.Max(most, (_counter.Transform.LocalScale - Vector3.One).Length());
        }
        return most;
    }

    /// <summary>
    /// The rule is "greater than zero", so -3 hides the counter but is still written as text. 15500
    /// / 1000 gives "15.5K".
    /// </summary>
    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(-3, "-3", false)]
    [InlineData(7, "7", true)]
    [InlineData(15500, "15.5K", true)]
    public void Start_shows_icons_and_the_amount_and_hides_the_counter_unless_positive(int amount, string text, bool shown)
    {
        Start(amount);

        Assert.Same(_icon, _iconImage.Sprite);
        Assert.Same(_bgr, _iconBgr.Sprite);
        Assert.Equal(text, _amountText.Content);
        Assert.Equal(shown, _counter.ActiveSelf);
        Assert.Equal(Vector3.One, _counter.Transform.LocalScale); // no punch at start
    }

    [Fact]
    public void A_counter_hidden_at_zero_comes_back_with_a_punch_and_hides_again_at_zero()
    {
        Start(0);

        _wood.Amount = 1234;
        Assert.True(_counter.ActiveSelf);
        Assert.Equal("1.23K", _amountText.Content);
        float strayed = RunPunch();
        // A punch of at most 0.2 on each of three axes strays by sqrt(3) * 0.2, about 0.346, and
        // the 1e-4 absorbs rounding. The lower bound proves that the counter moved at all. The
        // exact comparison below also needs the punch to end within the 12 frames of RunPunch.
        Assert.InRange(strayed, 0.05f, MathF.Sqrt(3f) * 0.2f + 1e-4f);
        Assert.Equal(Vector3.One, _counter.Transform.LocalScale);

        _wood.Amount = 0;
        Assert.False(_counter.ActiveSelf);
        Assert.Equal("0", _amountText.Content);

        _wood.Amount = 3;
        Assert.True(_counter.ActiveSelf);
        Assert.Equal("3", _amountText.Content);
        Assert.True(RunPunch() > 0.05f);
    }

    [Fact]
    public void Changes_in_the_middle_of_a_punch_restart_it_from_the_rest_scale()
    {
        // A rest scale other than one, set before the display starts, shows that the punch returns
        // to the counter's own scale.
        _counter.Transform.LocalScale = new Vector3(2f);
        Start(5);

        // Two frames are too few for a punch to end, so each change interrupts the last one.
        // Taking the current scale as the new rest would let the error build up. The amount goes
        // from 5 to 9.
        for (int i = 0; i < 4; i++)
        {
            _wood.Amount += 1;
            _host.RunFrames(2);
        }
        RunPunch();

        Assert.Equal(new Vector3(2f), _counter.Transform.LocalScale);
        Assert.Equal("9", _amountText.Content);
    }

    [Fact]
    public void A_destroyed_counter_stops_listening()
    {
        var display = Start(5);
        // The frame lets the destruction take effect before the amount changes. The text then
        // keeps "5", as nothing listens any more.
        SceneObject.Destroy(_counter);
        _host.RunFrame();

        _wood.Amount = 50;

        Assert.True(display.IsDestroyed);
        Assert.Equal("5", _amountText.Content);
    }

    [Fact]
    public void Counters_close_up_when_one_above_them_hides_and_make_room_when_it_shows_again()
    {
        var panel = new SceneObject("Counters", _counter.Transform.Parent);
        panel.AddComponent(new UI_CounterStack { _spacing = 100f });
        var stone = new Resource { AssetId = "stone", _id = "stone", _icon = _icon };
        var rows = new[] { (_wood, "wood"), (stone, "stone") }.Select(p =>
        {
            var row = new SceneObject(p.Item2, panel.Transform);
            var layout = row.AddComponent<RectLayout>();
            // Both rows start far from any slot, so the positions checked below can come only from
            // the stack.
            layout.AnchoredPosition = new Vector2(0f, -300f);
            row.AddComponent(new UI_ResourceDisplay { _resource = p.Item1 });
            return layout;
        }).ToArray();
        _wood.InitializeValue(0);
        stone.InitializeValue(4);
        _host.RunFrames(2);

        // Wood hides at zero: stone takes the top slot.
        Assert.False(rows[0].SceneObject.ActiveSelf);
        Assert.Equal(0f, rows[1].AnchoredPosition.Y);

        // With both rows shown, row i sits at -100 * i: wood returns to 0 and pushes stone down to
        // -100.
        _wood.Amount = 2;
        _host.RunFrame();
        Assert.Equal((0f, -100f), (rows[0].AnchoredPosition.Y, rows[1].AnchoredPosition.Y));
    }
}
