using System.Numerics;
using Hexisle.Platform.Input;

namespace Hexisle.Platform.UI;

/// <summary>One graphic to draw, in window pixels. Items come in drawing order (later ones on top).</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, UiRect localRect, Matrix3x2 toScreen, float canvasScale)
    {
        Graphic = graphic;
        LocalRect = localRect;
        ToScreen = toScreen;
        CanvasScale = canvasScale;
    }

    public Graphic Graphic { get; }

    /// <summary>The graphic's rectangle in its own units (pivot at the origin, y up).</summary>
    public UiRect LocalRect { get; }

    /// <summary>From the graphic's own units to window pixels (y down).</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>Window pixels per canvas unit of the canvas, before any scale of the objects.</summary>
    public float CanvasScale { get; }

    public Vector2 ToScreenPoint(Vector2 local) => Vector2.Transform(local, ToScreen);

    /// <summary>Pixels per own unit along the graphic's x and y.</summary>
    public Vector2 PixelScale => new(new Vector2(ToScreen.M11, ToScreen.M12).Length(), new Vector2(ToScreen.M21, ToScreen.M22).Length());

    /// <summary>Clockwise turn on screen, in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * (180f / MathF.PI);

    /// <summary>Whether the graphic is upright (no turn), so it can be drawn as a plain rectangle.</summary>
    public bool IsAxisAligned => MathF.Abs(ToScreen.M12) < 1e-4f && MathF.Abs(ToScreen.M21) < 1e-4f;

    /// <summary>The rectangle's top-left corner on screen (before any turn: the corner at the local minimum x and maximum y).</summary>
    public Vector2 ScreenTopLeft => ToScreenPoint(new Vector2(LocalRect.X, LocalRect.Y + LocalRect.Height));

    /// <summary>Axis-aligned bounds on screen, y down.</summary>
    public UiRect ScreenBounds
    {
        get
        {
            var r = LocalRect;
            Vector2 a = ToScreenPoint(r.Min), b = ToScreenPoint(r.Max), c = ToScreenPoint(new(r.X, r.Y + r.Height)), d = ToScreenPoint(new(r.X + r.Width, r.Y));
            return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}

/// <summary>
/// Lays out every canvas, finds what a pointer hits, routes pointers to buttons, toggles, sliders, text
/// fields and the on-screen joystick, and lists what to draw. Runs right after input, before updates.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private struct Node
    {
        public SceneObject Obj;
        public Canvas Canvas;
        public UiRect Rect;
        public Matrix3x2 ToCanvas;
        // What the layout was worked out from: while these stay, so does the layout.
        public int TransformVersion;
        public RectLayout? Layout;
        public int LayoutVersion;
    }

    private readonly List<Canvas> _registered = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<int> _canvasVersions = new();
    private readonly List<Node> _nodes = new();
    private readonly Dictionary<int, Component?> _owners = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<FloatingJoystick> _joysticks = new();
    private readonly List<FloatingJoystick> _joystickScratch = new();
    private InputSystem _input = null!;
    private InputField? _focused;
    private Vector2 _laidOutFor = new(-1f, -1f);
    private int _structureLaidOut = -1;
    private bool _drawListStale = true;
    private readonly List<UiDrawItem> _drawList = new();
    private readonly List<FocusScope> _scopes = new();
    private FocusScope? _scopeOfSelection;
    private Selectable? _selected;
    private bool _stickHeld;
    private int _backFrame = -1;
    private float _textScale = 1f;

    /// <summary>Multiplies every text's size when drawn (the player's text size option).</summary>
    public float TextScale { get => _textScale; set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f; }

    /// <summary>The menu that keyboard and gamepad drive now: the most recently enabled active scope.</summary>
    public FocusScope? ActiveScope
    {
        get
        {
            for (int i = _scopes.Count - 1; i >= 0; i--)
                if (!_scopes[i].IsDestroyed && _scopes[i].IsActiveAndEnabled) return _scopes[i];
            return null;
        }
    }

    /// <summary>The control keyboard and gamepad act on; drawn highlighted.</summary>
    public Selectable? Selected => _selected != null && !_selected.IsDestroyed && _selected.IsActiveAndEnabled ? _selected : null;

    /// <summary>Whether this frame's Escape or east button already went to a menu's back action.</summary>
    public bool BackHandledThisFrame => _backFrame == World.Clock.FrameCount;

    public override int Priority => -900;

    public static UiSystem Current => World.Current.GetSystem<UiSystem>();

    /// <summary>The text field that takes typed characters, if any. While one has focus the joystick ignores the keyboard.</summary>
    public InputField? FocusedField => _focused;

    protected internal override void Attached() => _input = World.GetSystem<InputSystem>();

    internal void Register(Canvas c) { if (!_registered.Contains(c)) _registered.Add(c); }
    internal void Unregister(Canvas c) => _registered.Remove(c);
    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s) => _selectables.Remove(s);
    internal void Register(FloatingJoystick j) { if (!_joysticks.Contains(j)) _joysticks.Add(j); }
    internal void Register(FocusScope f) { _scopes.Remove(f); _scopes.Add(f); }
    internal void Unregister(FocusScope f) => _scopes.Remove(f);

    internal void Unregister(FloatingJoystick j)
    {
        _joysticks.Remove(j);
        foreach (var key in _owners.Where(kv => kv.Value == j).Select(kv => kv.Key).ToList()) _owners[key] = null;
    }

    // ---- layout

    /// <summary>How many times the layout was worked out anew; a frame where nothing changed adds none.</summary>
    public int LayoutRuns { get; private set; }

    /// <summary>How many times the draw list was built anew.</summary>
    public int DrawListBuilds { get; private set; }

    /// <summary>
    /// Lays out every active canvas for a window of the given size (pixels). The last layout stands while the
    /// window size, the hierarchy, the canvases' settings and every laid-out object's transform and layout
    /// stay as they were.
    /// </summary>
    public void Layout(Vector2 windowSize)
    {
        if (IsLaidOutFor(windowSize)) return;
        LayoutRuns++;
        _drawListStale = true;
        _structureLaidOut = World.Lifecycle.StructureVersion;
        _nodes.Clear();
        _canvases.Clear();
        _canvasVersions.Clear();
        foreach (var c in _registered)
        {
            if (!c.IsActiveAndEnabled) continue;
            var parent = c.Transform.Parent;
            if (parent != null && parent.SceneObject.GetComponentInParent<Canvas>() != null) continue; // nested: laid out as a child
            _canvases.Add(c);
        }
        // Insertion sort keeps canvases of equal order in the order they were enabled.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        foreach (var canvas in _canvases)
        {
            _canvasVersions.Add(canvas.Version);
            float s = canvas.ScaleFor(windowSize);
            canvas.ScaleFactor = s;
            canvas.WindowSize = windowSize;
            canvas.Size = windowSize / s;
            var rect = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            AddNode(canvas.SceneObject, canvas, rect, Matrix3x2.Identity);
            VisitChildren(canvas.Transform, canvas, rect, Matrix3x2.Identity);
        }
        _laidOutFor = windowSize;
    }

    /// <summary>Forgets the last layout, so the next one is worked out anew.</summary>
    public void InvalidateLayout() => _structureLaidOut = -1;

    private bool IsLaidOutFor(Vector2 windowSize)
    {
        if (windowSize != _laidOutFor || World.Lifecycle.StructureVersion != _structureLaidOut) return false;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Version != _canvasVersions[i]) return false;
        foreach (ref readonly var node in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes))
            if (node.Obj.Transform.Version != node.TransformVersion || (node.Layout != null && node.Layout.Version != node.LayoutVersion)) return false;
        return true;
    }

    private void VisitChildren(Transform parent, Canvas canvas, UiRect parentRect, Matrix3x2 parentToCanvas)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var t = parent.GetChild(i);
            var obj = t.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            var rl = obj.GetComponent<RectLayout>();
            Vector2 aMin = rl?.AnchorMin ?? Vector2.Zero, aMax = rl?.AnchorMax ?? Vector2.One;
            Vector2 pivot = rl?.Pivot ?? new Vector2(0.5f, 0.5f), size = rl?.Size ?? Vector2.Zero;
            var lp = t.LocalPosition;
            var ls = t.LocalScale;
            float rot = ZAngle(t.LocalRotation);
            var (rect, toParent) = RectLayout.Resolve(parentRect, aMin, aMax, pivot, size, new Vector2(lp.X, lp.Y), new Vector2(ls.X, ls.Y), rot);
            var toCanvas = toParent * parentToCanvas;
            AddNode(obj, canvas, rect, toCanvas);
            VisitChildren(t, canvas, rect, toCanvas);
        }
    }

    private void AddNode(SceneObject obj, Canvas canvas, UiRect rect, Matrix3x2 toCanvas)
    {
        var rl = obj.GetComponent<RectLayout>();
        if (rl != null)
        {
            rl.Rect = rect;
            rl.LocalToCanvas = toCanvas;
            rl.Canvas = canvas;
        }
        _nodes.Add(new Node
        {
            Obj = obj, Canvas = canvas, Rect = rect, ToCanvas = toCanvas,
            TransformVersion = obj.Transform.Version, Layout = rl, LayoutVersion = rl?.Version ?? 0,
        });
    }

    private static float ZAngle(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private static Matrix3x2 CanvasToScreen(Canvas c) => Matrix3x2.CreateScale(c.ScaleFactor, -c.ScaleFactor) * Matrix3x2.CreateTranslation(0f, c.WindowSize.Y);

    // ---- hit testing

    /// <summary>The topmost graphic that takes pointers at a window pixel, after laying out for the window size.</summary>
    public Graphic? HitTest(Vector2 windowPixel, Vector2 windowSize)
    {
        Layout(windowSize);
        return HitTestLaidOut(windowPixel);
    }

    private Graphic? HitTestLaidOut(Vector2 windowPixel)
    {
        for (int n = _nodes.Count - 1; n >= 0; n--)
        {
            var node = _nodes[n];
            var comps = node.Obj.Components;
            for (int c = comps.Count - 1; c >= 0; c--)
            {
                if (comps[c] is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (Contains(node, windowPixel)) return g;
                break;
            }
        }
        return null;
    }

    private static bool Contains(in Node node, Vector2 windowPixel)
    {
        var cp = node.Canvas.WindowToCanvas(windowPixel);
        if (!Matrix3x2.Invert(node.ToCanvas, out var inv)) return false;
        return node.Rect.Contains(Vector2.Transform(cp, inv));
    }

    private FloatingJoystick? JoystickAt(Vector2 windowPixel)
    {
        for (int n = _nodes.Count - 1; n >= 0; n--)
        {
            var node = _nodes[n];
            var j = node.Obj.GetComponent<FloatingJoystick>();
            if (j != null && j.IsActiveAndEnabled && !j.IsDragging && Contains(node, windowPixel)) return j;
        }
        return null;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t != null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    // ---- the frame

    protected internal override void EarlyUpdate()
    {
        if (_registered.Count == 0) return;
        Layout(_input.WindowSize);
        foreach (var p in _input.Pointers) Route(p);
        if (_focused != null) Typing();
        var scope = ActiveScope;
        if (scope != null && _focused == null) Navigate(scope);
        else if (scope == null) { _selected = null; _scopeOfSelection = null; }
        // An open menu takes the arrows and the stick; a text field takes the keys.
        bool keys = _focused == null && scope == null;
        bool stick = scope == null;
        // A copy, since a joystick may switch itself off meanwhile; reused so the frame allocates nothing.
        _joystickScratch.Clear();
        _joystickScratch.AddRange(_joysticks);
        foreach (var j in _joystickScratch) j.UpdateDeflection(_input, keys, stick);
        RefreshSelectables();
    }

    private void Route(PointerState p)
    {
        var up = new UiPointer(p.Id, p.Position);
        if (p.Phase == PointerPhase.Began)
        {
            var hit = HitTestLaidOut(p.Position);
            FloatingJoystick? joystick = null;
            if (hit == null || hit.SceneObject.GetComponentInParent<FloatingJoystick>() is { } under && under.IsActiveAndEnabled)
                joystick = JoystickAt(p.Position);

            if (joystick != null)
            {
                p.Capture = PointerCapture.Joystick;
                _owners[p.Id] = joystick;
                joystick.BeginDrag(p);
                Focus(null);
                return;
            }
            if (hit == null) { _owners.Remove(p.Id); Focus(null); return; }

            p.Capture = PointerCapture.Ui;
            Selectable? target = null;
            for (var t = hit.Transform; t != null && target == null; t = t.Parent)
                foreach (var c in t.SceneObject.Components)
                    if (c is Selectable s && s.IsActiveAndEnabled) { target = s; break; }
            if (target != _focused) Focus(null);
            if (target != null && target.CanPress)
            {
                target.IsPressed = true;
                _owners[p.Id] = target;
                target.PointerDown(up);
            }
            else _owners[p.Id] = null;
            return;
        }

        if (!_owners.TryGetValue(p.Id, out var owner)) return;
        if (p.Phase == PointerPhase.Ended) _owners.Remove(p.Id);
        switch (owner)
        {
            case FloatingJoystick j when !j.IsDestroyed:
                if (p.Phase == PointerPhase.Ended) j.EndDrag(p.Id);
                else j.Drag(p.Id, p.Position);
                break;
            case Selectable s when !s.IsDestroyed:
                bool over = IsOver(s, p.Position);
                if (p.Phase == PointerPhase.Ended)
                {
                    s.IsPressed = false;
                    s.PointerUp(up, over);
                }
                else
                {
                    s.IsPressed = over && s.CanPress;
                    s.PointerDrag(up);
                }
                break;
        }
    }

    private bool IsOver(Selectable s, Vector2 windowPixel)
    {
        var hit = HitTestLaidOut(windowPixel);
        return hit != null && IsUnder(hit.SceneObject, s.SceneObject);
    }

    /// <summary>Gives a text field the keyboard (null takes it away, ending the edit).</summary>
    public void Focus(InputField? field)
    {
        if (field == _focused) return;
        var old = _focused;
        _focused = null;
        if (old != null && !old.IsDestroyed) old.EndEdit();
        _focused = field;
        if (field != null) field.IsFocused = true;
    }

    private void Typing()
    {
        var f = _focused!;
        if (f.IsDestroyed || !f.IsActiveAndEnabled) { _focused = null; return; }
        bool back = _input.WasKeyPressed(Key.Backspace);
        if (back || _input.TypedText.Length > 0) f.Type(_input.TypedText, back);
        if (_input.WasKeyPressed(Key.Enter) || _input.WasKeyPressed(Key.Escape)) Focus(null);
    }

    // ---- keyboard and gamepad focus

    /// <summary>Focuses a control of the active menu (null clears the focus).</summary>
    public void Select(Selectable? s) => _selected = s;

    private void Navigate(FocusScope scope)
    {
        if (scope != _scopeOfSelection || !IsUsable(_selected, scope))
        {
            _scopeOfSelection = scope;
            _selected = IsUsable(scope.FirstSelected, scope) ? scope.FirstSelected : FirstIn(scope);
        }

        if (_input.WasKeyPressed(Key.Escape) || _input.WasButtonPressed(GamepadButton.East))
        {
            _backFrame = World.Clock.FrameCount;
            scope.OnBack.Invoke();
            return;
        }

        Vector2 dir = Vector2.Zero;
        if (_input.WasKeyPressed(Key.Up) || _input.WasButtonPressed(GamepadButton.DPadUp)) dir = new Vector2(0f, 1f);
        else if (_input.WasKeyPressed(Key.Down) || _input.WasButtonPressed(GamepadButton.DPadDown)) dir = new Vector2(0f, -1f);
        else if (_input.WasKeyPressed(Key.Left) || _input.WasButtonPressed(GamepadButton.DPadLeft)) dir = new Vector2(-1f, 0f);
        else if (_input.WasKeyPressed(Key.Right) || _input.WasButtonPressed(GamepadButton.DPadRight)) dir = new Vector2(1f, 0f);
        else
        {
            // The stick moves one step per push: it must come back near the middle before the next.
            var stick = _input.LeftStick;
            if (!_stickHeld && stick.Length() > 0.6f)
            {
                _stickHeld = true;
                dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
            }
            else if (stick.Length() < 0.3f) _stickHeld = false;
        }

        if (dir != Vector2.Zero)
        {
            if (_selected is Slider slider && dir.Y == 0f) Step(slider, dir.X);
            else if (Neighbour(scope, _selected, dir) is { } next) _selected = next;
        }

        if (_selected != null && (_input.WasKeyPressed(Key.Enter) || _input.WasKeyPressed(Key.Space) || _input.WasButtonPressed(GamepadButton.South)))
            Submit(_selected);
    }

    private static void Step(Slider slider, float sign)
    {
        if (!slider.CanPress) return;
        float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) * 0.1f;
        slider.Value += sign * step;
    }

    private static void Submit(Selectable s)
    {
        if (!s.CanPress) return;
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case InputField f: f.SceneObject.World.GetSystem<UiSystem>().Focus(f); break;
        }
    }

    private bool IsUsable(Selectable? s, FocusScope scope)
        => s != null && !s.IsDestroyed && s.CanPress && IsUnder(s.SceneObject, scope.SceneObject) && s.SceneObject.GetComponent<RectLayout>()?.Canvas != null;

    private Selectable? FirstIn(FocusScope scope)
    {
        Selectable? best = null;
        Vector2 bestAt = default;
        foreach (var s in _selectables)
        {
            if (!IsUsable(s, scope)) continue;
            var at = CentreOf(s);
            // Top first (window y grows downward), then left.
            if (best == null || at.Y < bestAt.Y - 1f || (MathF.Abs(at.Y - bestAt.Y) <= 1f && at.X < bestAt.X)) { best = s; bestAt = at; }
        }
        return best;
    }

    /// <summary>The nearest control in a direction (x right, y up), favouring ones straight ahead.</summary>
    private Selectable? Neighbour(FocusScope scope, Selectable? from, Vector2 dir)
    {
        if (from == null) return FirstIn(scope);
        Vector2 origin = CentreOf(from);
        var screenDir = new Vector2(dir.X, -dir.Y);
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var s in _selectables)
        {
            if (s == from || !IsUsable(s, scope)) continue;
            Vector2 d = CentreOf(s) - origin;
            float along = Vector2.Dot(d, screenDir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * screenDir.Y - d.Y * screenDir.X);
            float score = along + 2f * across;
            if (score < bestScore) { best = s; bestScore = score; }
        }
        return best;
    }

    private static Vector2 CentreOf(Selectable s)
    {
        var rl = s.SceneObject.GetComponent<RectLayout>();
        if (rl?.Canvas == null) return Vector2.Zero;
        var r = rl.Rect;
        var local = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return rl.Canvas.CanvasToWindow(Vector2.Transform(local, rl.LocalToCanvas));
    }

    private void RefreshSelectables()
    {
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            var s = _selectables[i];
            if (s.IsDestroyed) { _selectables.RemoveAt(i); continue; }
            s.Refresh();
        }
    }

    // ---- drawing

    /// <summary>
    /// Lays out for the window size and lists every graphic to draw, bottom first. The list is built anew only
    /// after the layout was: which graphics draw changes only with the hierarchy, which the layout watches.
    /// </summary>
    public void BuildDrawList(Vector2 windowSize, List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        RefreshSelectables();
        Layout(windowSize);
        if (_drawListStale)
        {
            _drawListStale = false;
            DrawListBuilds++;
            _drawList.Clear();
            Matrix3x2 toScreen = Matrix3x2.Identity;
            Canvas? current = null;
            foreach (var node in _nodes)
            {
                if (node.Canvas != current) { current = node.Canvas; toScreen = CanvasToScreen(current); }
                foreach (var c in node.Obj.Components)
                    if (c is Graphic g && g.IsActiveAndEnabled)
                        _drawList.Add(new UiDrawItem(g, node.Rect, node.ToCanvas * toScreen, current.ScaleFactor));
            }
        }
        items.AddRange(_drawList);
    }

    /// <summary>The size the last layout was made for.</summary>
    public Vector2 LastWindowSize => _laidOutFor;
}
