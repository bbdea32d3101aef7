/*
 * Moves one value from a captured start to an end, with vectors packed into a Vector4 and
 * rotations kept as quaternions. Builders fill the internal fields first; Begin then calls
 * Capture, which reads the current value through the Channel and turns the request into start and
 * change, or start and end rotations. Apply maps a loop and position to an eased fraction,
 * computes the value for the Motion and writes it back through the same Channel. Channel picks
 * where a value lives and Motion picks the path, so the two must suit each other.
 */
using System.Numerics;

namespace Hexisle.Platform.Tweening;

/// <summary>What a tween writes to.</summary>
internal enum Channel : byte
{
    Float, Int, Vector2, Vector3, Vector4, Quaternion, Fill, Fade,
    Position, LocalPosition, LocalScale, Rotation, LocalRotation,
}

/// <summary>How a tween gets from its start to its end.</summary>
internal enum Motion : byte
{
    /// <summary>
    /// Lerp and Jump work on vector channels, Shortest to LookAt on rotation channels. Punch and
    /// Shake take both: they test for Rotation or LocalRotation and handle any other channel as a
    /// vector.
    /// </summary>
    Lerp, Jump, Shortest, FullTurn, AddLocal, AddWorld, LookAt, Punch, Shake,
}

/// <summary>A tween of one value: a transform property, a fill or fade target, or a getter and setter.</summary>
internal sealed class Tweener : TweenCore
{
    /// <summary>
    /// Bit 0 is X, bit 1 is Y and bit 2 is Z, as Masked tests them.
    /// </summary>
    internal const byte AllAxes = 0b111;

    internal Channel Channel;
    internal Motion Motion;
    internal float Duration;
    internal Transform? Transform;
    /// <summary>
    /// The delegate must have the exact type that ReadVector or ReadRotation casts to for the
    /// Channel, such as Func&lt;float&gt; for Float; another type throws InvalidCastException.
    /// </summary>
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal object? ValueTarget;

    // What the caller asked for: end value, punch, shake strength (xyz) or rotation end.
    internal Vector4 Input;
    /// <summary>
    /// Read only by Shortest, and only while InputIsRotation is true; otherwise the end comes from
    /// Input as Euler angles.
    /// </summary>
    internal Quaternion InputRotation;
    internal bool InputIsRotation;
    internal bool HasExplicitStart;
    internal Vector4 ExplicitStart;
    /// <summary>
    /// Only writes to Position, LocalPosition and LocalScale go through this mask.
    /// </summary>
    internal byte AxisMask;
    internal bool Relative;
    internal bool IsFrom;
    internal bool Captured;

    internal float JumpPower;
    internal int JumpCount;
    internal int Vibrato;
    internal float Elasticity;
    internal float Randomness;
    internal bool FadeOut;
    internal ShakeRandomnessMode ShakeMode;
    internal Vector3 LookPoint;
    internal Vector3 LookUp;
    internal AxisConstraint Axis;

    /// <summary>
    /// Start and total change of the vector motions. FullTurn keeps Euler angles in both, and
    /// AddLocal and AddWorld keep only their Euler turn in _change.
    /// </summary>
    private Vector4 _start;
    private Vector4 _change;
    private Quaternion _startRotation;
    private Quaternion _endRotation;
    /// <summary>
    /// Only the first _shakeCount entries belong to the current shake. The array is kept and grown
    /// as needed, so it may be longer and hold old points.
    /// </summary>
    private Vector3[] _shakePoints = [];
    private int _shakeCount;

    internal override double LoopDuration => Duration;

    /// <summary>
    /// Sets the defaults that builders count on, since NewTweener assigns only channel, motion and
    /// duration. ExplicitStart is left alone because it is read only while HasExplicitStart is
    /// true.
    /// </summary>
    protected override void ResetKind()
    {
        Duration = 0f;
        Transform = null;
        Getter = Setter = null;
        ValueTarget = null;
        Input = default;
        InputRotation = Quaternion.Identity;
        InputIsRotation = false;
        HasExplicitStart = false;
        AxisMask = AllAxes;
        Relative = IsFrom = Captured = false;
        JumpPower = 0f;
        JumpCount = 1;
        Vibrato = 10;
        Elasticity = 1f;
        Randomness = 90f;
        FadeOut = true;
        ShakeMode = ShakeRandomnessMode.Full;
        Axis = AxisConstraint.None;
        LookUp = Vector3.UnitY;
    }

    /// <summary>
    /// Lets go of the target and the delegates, so a finished tween does not keep them and whatever
    /// they capture alive.
    /// </summary>
    internal override void ClearReferences()
    {
        base.ClearReferences();
        Transform = null;
        Getter = Setter = null;
        ValueTarget = null;
    }

    internal override bool IsTargetGone() => base.IsTargetGone() || (Transform != null && Transform.SceneObject.IsDestroyed);

    protected override void Begin() => Capture();

    /// <summary>
    /// A tween that has not captured has no start to put back, so it reports true without writing.
    /// Otherwise Apply for loop 0 at position 0 does the write and its result is passed on.
    /// </summary>
    internal override bool RewindTree(TweenCore root, int run)
    {
        bool wasCaptured = Captured;
        base.RewindTree(root, run);
        return !wasCaptured || Apply(0, 0, root, run);
    }

    /// <summary>Takes the start values (once per tween: restarts keep them).</summary>
    internal void Capture()
    {
        // Reading again on a restart would take the value the tween itself last wrote as the new
        // start.
        if (Captured) return;
        Captured = true;
        switch (Motion)
        {
            case Motion.Lerp:
            case Motion.Jump:
                {
                    // With a current value of 2 and an Input of 3, a relative tween runs from 2 to
                    // 5. With IsFrom as well, it starts at 5 with a change of -3.
                    Vector4 current = HasExplicitStart ? ExplicitStart : ReadVector();
                    Vector4 target = Relative ? current + Input : Input;
                    Vector4 from = current, to = target;
                    if (IsFrom) (from, to) = (target, current);
                    _start = from;
                    _change = to - from;
                    // A from-tween shows its start as soon as it captures, without waiting for
                    // Apply.
                    if (IsFrom) WriteVector(from);
                    break;
                }
            case Motion.Shortest:
                {
                    Quaternion current = ReadRotation();
                    // A relative quaternion is multiplied on the right, so it turns about the
                    // object's own axes; relative Euler angles are added per component instead.
                    Quaternion target = InputIsRotation
                        ? (Relative ? current * InputRotation : InputRotation)
                        : Rotations.FromEuler(Relative ? Rotations.ToEuler(current) + Xyz(Input) : Xyz(Input));
                    SetShortest(current, target);
                    break;
                }
            case Motion.FullTurn:
                {
                    // Interpolating Euler angles rather than quaternions keeps turns of more than
                    // half a circle, which Shortest would cut down to the smaller arc.
                    Vector3 current = Rotations.ToEuler(ReadRotation());
                    Vector3 target = Relative ? current + Xyz(Input) : Xyz(Input);
                    Vector3 from = current, to = target;
                    if (IsFrom) (from, to) = (target, current);
                    _start = new Vector4(from, 0f);
                    _change = new Vector4(to - from, 0f);
                    if (IsFrom) WriteRotation(Rotations.FromEuler(from));
                    break;
                }
            case Motion.AddLocal:
            case Motion.AddWorld:
                {
                    Quaternion current = ReadRotation();
                    _change = Input;
                    // The sum start plus change must end at the rotation read here, so the turn is
                    // put into the start and its negative into the change.
                    if (IsFrom)
                    {
                        // Start turned by the amount and come back by it.
                        current = Added(current, Xyz(Input));
                        _change = -Input;
                        WriteRotation(current);
                    }
                    _startRotation = current;
                    break;
                }
            case Motion.LookAt:
                {
                    Quaternion current = ReadRotation();
                    Vector3 position = Transform!.Position;
                    Vector3 dir = LookPoint - position;
                    // A look point almost at the object's own position gives no usable direction,
                    // so the current rotation becomes the target.
                    Quaternion target = dir.LengthSquared() < 1e-12f ? current : Rotations.LookRotation(dir, LookUp);
                    if (Axis is AxisConstraint.X or AxisConstraint.Y or AxisConstraint.Z)
                    {
                        Vector3 now = Rotations.ToEuler(current), want = Rotations.ToEuler(target);
                        // Only the chosen Euler angle comes from the look rotation; the other two
                        // stay as they are now.
                        target = Axis switch
                        {
                            AxisConstraint.X => Rotations.FromEuler(want.X, now.Y, now.Z),
                            AxisConstraint.Y => Rotations.FromEuler(now.X, want.Y, now.Z),
                            _ => Rotations.FromEuler(now.X, now.Y, want.Z),
                        };
                    }
                    SetShortest(current, target);
                    break;
                }
            case Motion.Punch:
            case Motion.Shake:
                // Both motions are offsets around this rest value, so Input is used as a strength
                // and not as an end.
                if (Channel is Channel.Rotation or Channel.LocalRotation) _startRotation = ReadRotation();
                else _start = ReadVector();
                // The random path is built once, with the capture, so later loops and restarts
                // replay the same shake.
                if (Motion == Motion.Shake) BuildShake();
                break;
        }
    }

    private void SetShortest(Quaternion current, Quaternion target)
    {
        Quaternion from = current, to = target;
        if (IsFrom) (from, to) = (target, current);
        // A quaternion and its negative are the same rotation. Choosing the sign with a
        // non-negative dot product puts both ends on the shorter arc.
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        _startRotation = from;
        _endRotation = to;
        if (IsFrom) WriteRotation(from);
    }

    private Quaternion Added(Quaternion start, Vector3 euler)
        => Motion == Motion.AddLocal ? start * Rotations.FromEuler(euler) : Rotations.FromEuler(euler) * start;

    protected override bool Apply(int loop, double position, TweenCore root, int run)
    {
        // Without a capture the start fields hold nothing meant for this target, so nothing is
        // written.
        if (!Captured) return true;
        // The whole root is killed, not only this tween, and false tells the caller that it has
        // ended.
        if (IsTargetGone())
        {
            System.KillCore(root);
            return false;
        }
        // A zero duration counts as finished, which also avoids dividing by zero.
        float p = Duration > 0f ? (float)(position / Duration) : 1f;
        // Odd loops run backwards. Mirroring before the ease makes the way back retrace the same
        // curve: in loop 1, a p of 0.25 is eased as 0.75.
        if (LoopMode == LoopMode.Yoyo && (loop & 1) == 1) p = 1f - p;
        float e = EaseValue(p);
        // Incremental loops start where the last one ended: in loop 2 with e at 0.5, Lerp writes
        // start plus 2.5 times the change.
        float k = LoopMode == LoopMode.Incremental ? loop : 0f;
        switch (Motion)
        {
            case Motion.Lerp:
                WriteVector(_start + _change * (e + k));
                break;
            case Motion.Jump:
                {
                    Vector4 v = _start + _change * (e + k);
                    // Each hop is a parabola over one unit of phase. With two jumps, e = 0.25
                    // gives f = 0.5 and the full JumpPower, while e = 0.5 gives f = 0, a landing.
                    float phase = e * JumpCount;
                    float f = phase - MathF.Floor(phase);
                    // An ease that overshoots can push the phase outside the hops; the value then
                    // stays on the straight path.
                    if (phase <= 0f || phase >= JumpCount) f = 0f;
                    v.Y += 4f * f * (1f - f) * JumpPower;
                    WriteVector(v);
                    break;
                }
            case Motion.Shortest:
            case Motion.LookAt:
                WriteRotation(Quaternion.Slerp(_startRotation, _endRotation, e));
                break;
            case Motion.FullTurn:
                WriteRotation(Rotations.FromEuler(Xyz(_start + _change * (e + k))));
                break;
            case Motion.AddLocal:
            case Motion.AddWorld:
                WriteRotation(Added(_startRotation, Xyz(_change) * (e + k)));
                break;
            case Motion.Punch:
                {
                    float f = PunchAt(e);
                    if (Channel is Channel.Rotation or Channel.LocalRotation)
                        WriteRotation(_startRotation * Rotations.FromEuler(Xyz(Input) * f));
                    else WriteVector(_start + Input * f);
                    break;
                }
            case Motion.Shake:
                {
                    Vector3 offset = ShakeAt(e);
                    if (Channel is Channel.Rotation or Channel.LocalRotation)
                        WriteRotation(_startRotation * Rotations.FromEuler(offset));
                    else WriteVector(_start + new Vector4(offset, 0f));
                    break;
                }
        }
        // A setter can run code that changes the root, so a Run that no longer matches tells the
        // caller to stop using it.
        return root.Run == run;
    }

    // A decaying oscillation that reaches the full punch first and rests at both ends. Elasticity scales
    // the swings past the rest value: 0 never passes it, 1 swings as far the other way.
    private float PunchAt(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        // At least one swing keeps the divisions below valid. With n = 10 the first peak is at t =
        // 0.025; the next extreme, at 0.075, has an envelope of about 0.95.
        int n = Math.Max(1, Vibrato);
        float s = MathF.Sin(MathF.PI * 2f * n * t);
        if (s < 0f) s *= Maths.Clamp01(Elasticity);
        float peak = 0.25f / n;
        float envelope = t <= peak ? 1f : (1f - t) / (1f - peak);
        return s * envelope;
    }

    private void BuildShake()
    {
        // Vibrato is points per second: 10 over 0.5 seconds gives 5. The minimum of 2 leaves one
        // displaced point before the closing rest point and keeps n - 1 from being zero.
        int n = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        if (_shakePoints.Length < n) _shakePoints = new Vector3[Math.Max(n, _shakePoints.Length * 2)];
        var rng = System.World.Random;
        Vector3 strength = Xyz(Input);
        float maxTurn = (ShakeMode == ShakeRandomnessMode.Harmonic ? Randomness * 0.5f : Randomness) * Maths.Deg2Rad;
        Vector3 dir = rng.OnUnitSphere();
        for (int i = 0; i < n - 1; i++)
        {
            // Each point starts from the opposite of the last direction, then strays by up to
            // maxTurn, so the path keeps crossing the rest value.
            if (i > 0) dir = Turn(-dir, rng.Range(-maxTurn, maxTurn), rng);
            // With 5 points the amplitudes are 1, 0.75, 0.5 and 0.25, and the last point is zero.
            float amplitude = FadeOut ? 1f - (float)i / (n - 1) : 1f;
            _shakePoints[i] = dir * strength * amplitude;
        }
        _shakePoints[n - 1] = Vector3.Zero;
        _shakeCount = n;
    }

    private static Vector3 Turn(Vector3 dir, float radians, Rng rng)
    {
        Vector3 axis = Vector3.Cross(dir, rng.OnUnitSphere());
        // A random vector nearly parallel to dir gives a cross product too short to normalise. The
        // fallback crosses with Y, or with X when dir itself is close to Y.
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians));
    }

    // The path runs rest -> point 0 -> ... -> last point (rest), one segment per point.
    private Vector3 ShakeAt(float t)
    {
        int n = _shakeCount;
        if (n == 0 || t <= 0f || t >= 1f) return Vector3.Zero;
        float x = t * n;
        // With n = 5, t = 0.5 gives x = 2.5, halfway from point 1 to point 2. The Min keeps the
        // index in range if t * n rounds up to n.
        int seg = Math.Min((int)x, n - 1);
        float local = x - seg;
        Vector3 a = seg == 0 ? Vector3.Zero : _shakePoints[seg - 1];
        return Vector3.Lerp(a, _shakePoints[seg], local);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private Vector4 ReadVector()
    {
        switch (Channel)
        {
            case Channel.Float: return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
            case Channel.Int: return new Vector4(((Func<int>)Getter!)(), 0f, 0f, 0f);
            case Channel.Vector2: { var v = ((Func<Vector2>)Getter!)(); return new Vector4(v.X, v.Y, 0f, 0f); }
            case Channel.Vector3: return new Vector4(((Func<Vector3>)Getter!)(), 0f);
            case Channel.Vector4: return ((Func<Vector4>)Getter!)();
            case Channel.Fill: return new Vector4(((IFillable)ValueTarget!).FillAmount, 0f, 0f, 0f);
            case Channel.Fade: return new Vector4(((IFadeable)ValueTarget!).Alpha, 0f, 0f, 0f);
            case Channel.Position: return new Vector4(Transform!.Position, 0f);
            case Channel.LocalPosition: return new Vector4(Transform!.LocalPosition, 0f);
            case Channel.LocalScale: return new Vector4(Transform!.LocalScale, 0f);
            // Rotation channels have no vector form and read as zero; WriteVector likewise ignores
            // them.
            default: return default;
        }
    }

    private void WriteVector(Vector4 v)
    {
        switch (Channel)
        {
            case Channel.Float: ((Action<float>)Setter!)(v.X); break;
            // MathF.Round takes halves to the even number, so 2.5 is written as 2 and 3.5 as 4.
            case Channel.Int: ((Action<int>)Setter!)((int)MathF.Round(v.X)); break;
            case Channel.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
            case Channel.Vector3: ((Action<Vector3>)Setter!)(Xyz(v)); break;
            case Channel.Vector4: ((Action<Vector4>)Setter!)(v); break;
            case Channel.Fill: ((IFillable)ValueTarget!).FillAmount = v.X; break;
            case Channel.Fade: ((IFadeable)ValueTarget!).Alpha = v.X; break;
            case Channel.Position: Transform!.Position = Masked(Transform.Position, v); break;
            case Channel.LocalPosition: Transform!.LocalPosition = Masked(Transform.LocalPosition, v); break;
            case Channel.LocalScale: Transform!.LocalScale = Masked(Transform.LocalScale, v); break;
        }
    }

    // Axes outside the mask keep whatever value they have now.
    private Vector3 Masked(Vector3 current, Vector4 v)
    {
        if (AxisMask == AllAxes) return Xyz(v);
        return new Vector3(
            (AxisMask & 1) != 0 ? v.X : current.X,
            (AxisMask & 2) != 0 ? v.Y : current.Y,
            (AxisMask & 4) != 0 ? v.Z : current.Z);
    }

    private Quaternion ReadRotation() => Channel switch
    {
        Channel.Rotation => Transform!.Rotation,
        Channel.LocalRotation => Transform!.LocalRotation,
        Channel.Quaternion => ((Func<Quaternion>)Getter!)(),
        _ => Quaternion.Identity,
    };

    private void WriteRotation(Quaternion q)
    {
        switch (Channel)
        {
            case Channel.Rotation: Transform!.Rotation = q; break;
            case Channel.LocalRotation: Transform!.LocalRotation = q; break;
            // The setter receives a unit quaternion, whatever length the interpolation or product
            // left.
            case Channel.Quaternion: ((Action<Quaternion>)Setter!)(Quaternion.Normalize(q)); break;
        }
    }
}
