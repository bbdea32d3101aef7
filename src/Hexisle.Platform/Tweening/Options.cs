namespace Hexisle.Platform.Tweening;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopMode
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd loops play backwards: back and forth.</summary>
    Yoyo = 1,
    /// <summary>Every loop goes on from where the previous one ended by the same change.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween turns from its start to its end.</summary>
public enum RotationMode
{
    /// <summary>The short way to the end orientation (at most 180 degrees).</summary>
    Shortest = 0,
    /// <summary>Interpolates the Euler angles, so 720 degrees on an axis are two whole turns.</summary>
    FullTurn = 1,
    /// <summary>The given Euler angles are added about the object's own axes, the full amount.</summary>
    AddLocalAxes = 2,
    /// <summary>The given Euler angles are added about the world axes, the full amount.</summary>
    AddWorldAxes = 3,
}

/// <summary>Limits a look-at tween to turning about one axis.</summary>
public enum AxisConstraint
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
    /// <summary>Kept for designer data; constrains nothing.</summary>
    W = 4,
}

/// <summary>How the directions of successive shakes are drawn.</summary>
public enum ShakeRandomnessMode
{
    /// <summary>Each shake turns away from the opposite of the previous one by up to the randomness.</summary>
    Full = 0,
    /// <summary>Steadier back-and-forth: half the angular randomness.</summary>
    Harmonic = 1,
}

/// <summary>Something whose fill amount a tween can drive (filled images, fill materials).</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}

/// <summary>Something whose opacity a tween can drive (images, labels, materials).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
