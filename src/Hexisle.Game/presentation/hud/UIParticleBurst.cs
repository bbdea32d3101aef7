/*
 * Simulates a fixed set of UI images as particles, with image and particle sharing an index.
 * Creation builds the images hidden; playing gives each particle fresh random motion and shows its
 * image; each update then advances them until all have expired. Playing again restarts the whole
 * set, cutting short any burst still in flight.
 */
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;

/// <summary>
/// Particles drawn in the UI: a burst of small images flung out from the object's place, falling, shrinking
/// and fading. The images are made once, on creation, and reused by every burst.
/// </summary>
public class UIParticleBurst : Component
{
    internal int _count = 24;
    internal Sprite? _sprite;
    internal Color[] _colors = [Color.White];
    internal float _speed = 520f;
    internal float _speedRandom = 260f;
    internal float _lifetime = 0.8f;
    internal float _lifetimeRandom = 0.3f;
    /// <summary>Canvas units per second squared, y up.</summary>
    internal float _gravity = -1100f;
    internal float _size = 30f;
    internal float _endSizeFactor = 0.3f;
    internal float _spin = 360f;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Spin;
        public Color Color;
    }

    private Particle[] _particles = [];
    private Image[] _images = [];
    private int _alive;

    public bool IsAlive => _alive > 0;
    public int AliveCount => _alive;

    protected override void OnCreate()
    {
        // A negative count gives an empty burst. The size is fixed here, so changing the count
        // later has no effect.
        int n = Math.Max(0, _count);
        _particles = new Particle[n];
        _images = new Image[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Particle " + i, Transform);
            o.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(_size, _size));
            var image = o.AddComponent<Image>();
            image.Sprite = _sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            _images[i] = image;
            o.SetActive(false);
        }
    }

    public void Play()
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            float angle = Rand.Range(0f, MathF.Tau);
            float speed = _speed + Rand.Range(-_speedRandom, _speedRandom);
            // A fresh struct also zeroes age and position. The vertical factor runs from -0.35 to
            // 1.25, so at speed 520 particles leave between 182 down and 650 up. Lifetime is at
            // least 0.05, which keeps the later division valid.
            _particles[i] = new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.8f + 0.45f) * speed,
                Lifetime = MathF.Max(0.05f, _lifetime + Rand.Range(-_lifetimeRandom, _lifetimeRandom)),
                Spin = Rand.Range(-_spin, _spin),
                Color = _colors.Length > 0 ? _colors[i % _colors.Length] : Color.White,
            };
            _images[i].Color = _particles[i].Color;
            _images[i].SceneObject.SetActive(true);
        }
        _alive = _particles.Length;
        // A zero-length step moves the images to the centre at full size at once, instead of
        // showing them where the last burst left them.
        Step(0f);
    }

    /// <summary>A burst emits all at once, so there is nothing further to stop; kept for the particle-system shape.</summary>
    public void Stop() { }

    public void Clear()
    {
        foreach (var image in _images) image.SceneObject.SetActive(false);
        _alive = 0;
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the burst running at normal speed when game time is slowed or
        // stopped.
        if (_alive > 0) Step(Time.UnscaledDeltaTime);
    }

    private void Step(float dt)
    {
        int alive = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            // Taken by reference, since changes to a copy of the struct would be lost.
            ref var p = ref _particles[i];
            var image = _images[i];
            // Tested before ageing, so a particle that passes its lifetime is drawn once more,
            // fully faded, and hidden on the next step.
            if (p.Age >= p.Lifetime)
            {
                if (image.SceneObject.ActiveSelf) image.SceneObject.SetActive(false);
                continue;
            }
            p.Age += dt;
            p.Velocity.Y += _gravity * dt;
            p.Position += p.Velocity * dt;
            float life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
            var t = image.Transform;
            t.LocalPosition = new Vector3(p.Position, 0f);
            // Shrinks linearly: halfway through life with an end factor of 0.3 the scale is 0.65.
            t.LocalScale = new Vector3(1f + (_endSizeFactor - 1f) * life);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Spin * p.Age * Maths.Deg2Rad);
            // Fades slowly at first: halfway through life 75% of the alpha remains.
            image.Color = p.Color.WithAlpha(p.Color.A * (1f - life * life));
            alive++;
        }
        _alive = alive;
    }
}
