/*
 * Plays child tweens and callbacks along one timeline, held as an array sorted by start time. The
 * building methods place items and grow the duration, and they work only until the sequence is
 * touched or gets a parent. During play, Apply turns the loop position into a local time and Drive
 * moves the children from the previous local time to the new one, forwards or backwards. A false
 * result from a child or callback ends the walk at once and is passed up to the caller. Before a
 * new loop the children are rewound, except in Yoyo mode.
 */
namespace Hexisle.Platform.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Its children are driven by it: they start when the sequence reaches
/// their place, take their start values then, and end with it.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>
    /// Holds either a tween or a callback; Drive takes an item without a tween to be a callback.
    /// </summary>
    private struct Item
    {
        public TweenCore? Tween;
        public Action? Callback;
        public double Start;
        /// <summary>
        /// The child's length as read when it was added; it stays 0 for a callback.
        /// </summary>
        public double Full;
        /// <summary>
        /// Whether the callback has run on the way forwards; going back over it or rewinding clears
        /// the mark.
        /// </summary>
        public bool Fired;
    }

    private Item[] _items = new Item[4];
    private int _count;
    private double _duration;
    /// <summary>
    /// Where Join places its tween. Callbacks and appended intervals leave it alone, so Join still
    /// pairs with the last tween placed.
    /// </summary>
    private double _lastStart;
    /// <summary>
    /// The time the last completed Drive reached, and so the starting point of the next one.
    /// </summary>
    private double _local;

    internal override double LoopDuration => _duration;
    internal int Count => _count;

    protected override void ResetKind()
    {
        _count = 0;
        _duration = 0;
        _lastStart = 0;
        _local = 0;
    }

    internal override void ClearReferences()
    {
        base.ClearReferences();
        // Only the first _count slots are cleared, so this has to run before ResetKind sets the
        // count to zero.
        Array.Clear(_items, 0, _count);
    }

    /// <summary>Hands the children back to the pool along with the sequence.</summary>
    internal void ReleaseChildren()
    {
        // Needs the items intact: after ClearReferences or ResetKind no child would be found here
        // to release.
        for (int i = 0; i < _count; i++)
            if (_items[i].Tween is { } t) System.Release(t);
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    // ---- building

    internal void CheckOpen()
    {
        if (Touched) throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        // This also rules out cycles: once A is inside B, A is closed and cannot take B in.
        if (Parent != null) throw new InvalidOperationException("A sequence inside another sequence cannot change.");
    }

    private void CheckChild(TweenCore child)
    {
        if (child == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(child));
        if (child.Parent != null) throw new ArgumentException("The tween is already inside a sequence.", nameof(child));
        if (child.Touched) throw new ArgumentException("The tween has already started playing; only a fresh tween can join a sequence.", nameof(child));
        if (child.System != System) throw new ArgumentException("The tween belongs to another world.", nameof(child));
    }

    internal void Insert(double time, TweenCore child)
    {
        // Both checks and the time test come before any change, so a refused child leaves the
        // sequence as it was.
        CheckOpen();
        CheckChild(child);
        if (double.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "A place in a sequence is zero or more seconds.");
        if (child.Loops < 0) Log.Warning("A tween with endless loops inside a sequence plays once.", child.ContextObject);
        child.Parent = this;
        child.Playing = true;
        double full = child.FullDuration;
        Add(new Item { Tween = child, Start = time, Full = full });
        _lastStart = time;
        // A child placed within the present span adds no length: with a duration of 2, one second
        // inserted at 0.5 leaves it at 2, and the next Append starts at 2.
        _duration = Math.Max(_duration, time + full);
    }

    internal void Append(TweenCore child) => Insert(_duration, child);

    internal void Join(TweenCore child)
    {
        double at = _lastStart;
        Insert(at, child);
    }

    internal void Prepend(TweenCore child)
    {
        CheckOpen();
        CheckChild(child);
        double full = child.FullDuration;
        Shift(full);
        child.Parent = this;
        child.Playing = true;
        // Put in front directly, because Add would place a child of zero length behind the items
        // that also start at 0.
        AddAt(0, new Item { Tween = child, Start = 0, Full = full });
        _lastStart = 0;
    }

    internal void AppendInterval(double seconds)
    {
        CheckOpen();
        // No item is stored; the gap is just extra duration, which a later Append starts after.
        // Zero, negative and NaN values are ignored.
        if (seconds > 0) _duration += seconds;
    }

    internal void PrependInterval(double seconds)
    {
        CheckOpen();
        if (seconds > 0) Shift(seconds);
    }

    internal void InsertCallback(double time, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        if (double.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "A place in a sequence is zero or more seconds.");
        Add(new Item { Callback = callback, Start = time });
        _duration = Math.Max(_duration, time);
    }

    internal void AppendCallback(Action callback) => InsertCallback(_duration, callback);

    private void Shift(double by)
    {
        // Moving all starts by the same amount keeps the array sorted.
        for (int i = 0; i < _count; i++) _items[i].Start += by;
        _duration += by;
        _lastStart += by;
    }

    // Kept sorted by start; equal starts keep the order they were added in.
    private void Add(Item item)
    {
        int i = _count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        AddAt(i, item);
    }

    private void AddAt(int index, Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // Opens a gap at the index; the order is not checked here, so the caller must pass an
        // index that keeps the starts sorted.
        Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = item;
        _count++;
    }

    // ---- playing

    protected override bool Apply(int loop, double position, TweenCore root, int run)
    {
        double d = _duration;
        // A timeline without length counts as finished, so its items at time 0 are still driven.
        double p = d > 0 ? position / d : 1;
        if (LoopMode == LoopMode.Yoyo && (loop & 1) == 1) p = 1 - p;
        // Linear skips the ease and its narrowing to float. With a duration of 4, position 1 in an
        // odd Yoyo loop gives p = 0.75 and a local time of 3. An ease that swings back lowers the
        // local time, and Drive then walks in reverse.
        double local = (Curve == null && Ease == Ease.Linear) ? p * d : EaseValue((float)p) * d;
        if (!Drive(_local, local, root, run)) return false;
        _local = local;
        return true;
    }

    protected override bool LoopBegins(TweenCore root, int run)
        => LoopMode == LoopMode.Yoyo || RewindChildren(root, run);

    internal override bool RewindTree(TweenCore root, int run)
    {
        base.RewindTree(root, run);
        return RewindChildren(root, run);
    }

    private bool RewindChildren(TweenCore root, int run)
    {
        // Last to first, so that where two children drive the same value the earlier one has the
        // final word.
        for (int i = _count - 1; i >= 0; i--)
        {
            ref Item it = ref _items[i];
            it.Fired = false;
            if (it.Tween is { Touched: true } t && !t.RewindTree(root, run)) return false;
        }
        _local = 0;
        return true;
    }

    // Moves every child whose span meets [a, b] to its time at b, in timeline order going forwards and in
    // reverse going backwards, so that each child starts from where the ones before it left off.
    private bool Drive(double a, double b, TweenCore root, int run)
    {
        if (b >= a)
        {
            for (int i = 0; i < _count; i++)
            {
                ref Item it = ref _items[i];
                // Starts are sorted, so nothing after this item has been reached either.
                if (it.Start > b) break;
                if (it.Tween == null)
                {
                    // The mark decides, not a comparison with a; so a callback at time 0 fires on
                    // the first step, and one lying exactly on a step's edge fires once.
                    if (it.Fired) continue;
                    it.Fired = true;
                    if (!Fire(it.Callback, root, run)) return false;
                    continue;
                }
                // A child that ended before this step is left alone. One the step jumps over
                // completely is still driven to its end: for start 1, length 2 and a step from 0
                // to 5, t is 4 and the finished flag is true.
                if (it.Start + it.Full < a) continue;
                double t = b - it.Start;
                if (!it.Tween.GotoTime(t, t >= it.Full, root, run)) return false;
            }
        }
        else
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                ref Item it = ref _items[i];
                if (it.Start > a) continue;
                if (it.Tween == null)
                {
                    // Going from 3 back to 1, a callback at 2 runs again and is unmarked, while
                    // one at exactly 1 stays marked.
                    if (!it.Fired || it.Start <= b) continue;
                    it.Fired = false;
                    if (!Fire(it.Callback, root, run)) return false;
                    continue;
                }
                if (it.Start + it.Full <= b || !it.Tween.Touched) continue;
                // A child whose start lies after b is held at its own time 0, its beginning.
                if (!it.Tween.GotoTime(Math.Max(0, b - it.Start), false, root, run)) return false;
            }
        }
        return true;
    }
}
