using System.Runtime.CompilerServices;
using static BusCity.Game.Audio.Dsp;

namespace BusCity.Game.Audio;

/// <summary>Attack, exponential decay toward a sustain level, exponential release after the gate.</summary>
internal struct Envelope
{
    private readonly int _attack;
    private readonly int _gate;
    private readonly float _sustain;
    private readonly float _decayK;
    private readonly float _releaseK;
    private readonly float _taper;
    private float _level;
    private int _i;

    /// <summary>Samples from the strike to the end of the release.</summary>
    public readonly int Length;

    public Envelope(float attack, float decay, float sustain, float release, int gate)
    {
        _attack = Math.Max(1, Samples(attack));
        _gate = Math.Max(1, gate);
        _sustain = sustain;
        _decayK = DecayFactor(decay);
        _releaseK = DecayFactor(release);
        // Five time constants of release, tapered linearly on top so the note ends on exactly zero.
        var tail = Math.Max(1, Samples(release * 5f));
        _taper = 1f / tail;
        Length = _gate + tail;
        _level = 0f;
        _i = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (_i < _gate)
        {
            _level = _i < _attack
                ? MathF.Max(_level, (_i + 1f) / _attack)
                : _sustain + (_level - _sustain) * _decayK;
        }
        else
        {
            _level *= _releaseK;
            _i++;
            return _level * (Length - _i) * _taper;
        }
        _i++;
        return _level;
    }
}
