using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A burst of small camera-facing quads on demand: <see cref="Play"/> throws <see cref="BurstCount"/>
/// particles out from the object, each living <see cref="Lifetime"/> seconds under <see cref="Gravity"/>.</summary>
public sealed class ParticleSystem : Behaviour
{
    public int BurstCount = 24;
    public float Lifetime = 0.8f;
    public float Speed = 2f;
    public float Size = 0.06f;
    public float Gravity = 2f;
    public Color StartColor = new(1f, 0.85f, 0.3f, 1f);
    /// <summary>Seeded by the object's id, so a burst's spread is the same run to run.</summary>
    RandomSource? _random;

    Vector3[] _pos = [], _vel = [];
    float[] _age = [];
    int _count;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;
    public bool IsPlaying => _count > 0;

    public void Play()
    {
        _random ??= new RandomSource(SceneObject.Id);
        int need = _count + BurstCount;
        if (_pos.Length < need) { Array.Resize(ref _pos, need); Array.Resize(ref _vel, need); Array.Resize(ref _age, need); }
        var origin = Transform.Position;
        for (int i = 0; i < BurstCount; i++)
        {
            var dir = new Vector3(_random.Range(-1f, 1f), _random.Range(0.2f, 1f), _random.Range(-1f, 1f));
            _pos[_count] = origin;
            _vel[_count] = Vector3.Normalize(dir) * Speed * _random.Range(0.5f, 1f);
            _age[_count] = 0;
            _count++;
        }
    }

    public void Clear() => _count = 0;

    public override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= Lifetime)
            {
                _count--;
                _pos[i] = _pos[_count]; _vel[i] = _vel[_count]; _age[i] = _age[_count];
                continue;
            }
            _vel[i].Y -= Gravity * dt;
            _pos[i] += _vel[i] * dt;
            i++;
        }
    }

    public override void LateUpdate()
    {
        if (_count == 0 || Camera.Main is not { } cam) return;
        // The square lies in its rotation's XZ plane: turned a quarter about X it faces the camera.
        var facing = cam.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        for (int i = 0; i < _count; i++)
        {
            float fade = 1 - _age[i] / Lifetime;
            Overlay.FilledSquare(_pos[i], facing, Size, StartColor with { A = StartColor.A * fade });
        }
    }
}
