namespace CountAlong.Engine;

/// <summary>
/// A look-ahead peak limiter for the mixed output (interleaved float frames, channels linked).
/// The gain for a frame is the smallest gain any frame within the look-ahead needs, released slowly
/// and then averaged over the look-ahead, so it never exceeds what a peak needs and never jumps:
/// the output stays at or below <see cref="Ceiling"/> whatever goes in. Delays the sound by the look-ahead.
/// Allocates only when made; <see cref="Process"/> runs on the audio thread.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>-1.5 dBFS: half a decibel below the -1 dBFS the mix must stay under, for the output's own rounding.</summary>
    public const float Ceiling = 0.841f;

    private readonly int _channels, _span;
    private readonly float[] _delay;
    private readonly float[] _needed;
    private readonly float[] _released;
    private readonly float _releaseStep;
    private int _at, _delayAt;
    private float _release = 1f;
    private double _releasedSum;

    public PeakLimiter(int channels, int sampleRate, float lookAheadSeconds = 0.0015f, float releaseSeconds = 0.15f)
    {
        _channels = Math.Max(1, channels);
        _span = Math.Max(1, (int)(sampleRate * lookAheadSeconds)) + 1;
        _delay = new float[(_span - 1) * _channels];
        _needed = new float[_span];
        _released = new float[_span];
        Array.Fill(_needed, 1f);
        Array.Fill(_released, 1f);
        _releasedSum = _span;
        _releaseStep = 1f - MathF.Exp(-1f / Math.Max(1f, releaseSeconds * sampleRate));
    }

    /// <summary>Frames the output lags behind the input.</summary>
    public int Latency => _span - 1;

    /// <summary>The gain applied to the last frame put out (1 while nothing is limited).</summary>
    public float Gain { get; private set; } = 1f;

    public void Process(Span<float> frames)
    {
        int n = frames.Length / _channels;
        for (int f = 0; f < n; f++)
        {
            int i = f * _channels;
            float peak = 0f;
            for (int c = 0; c < _channels; c++)
            {
                float a = MathF.Abs(frames[i + c]);
                // A broken voice must not silence or blow up the rest: NaN counts as silence.
                if (float.IsNaN(a)) { frames[i + c] = 0f; a = 0f; }
                if (a > peak) peak = a;
            }
            _needed[_at] = peak > Ceiling ? Ceiling / peak : 1f;

            float least = 1f;
            for (int k = 0; k < _span; k++) if (_needed[k] < least) least = _needed[k];
            _release = least < _release ? least : _release + (least - _release) * _releaseStep;
            _releasedSum += _release - _released[_at];
            _released[_at] = _release;
            float gain = (float)(_releasedSum / _span);
            Gain = gain;

            // The gain belongs to the frame the look-ahead started at, Latency frames back.
            int d = _delayAt * _channels;
            for (int c = 0; c < _channels; c++)
            {
                float late = _delay[d + c];
                _delay[d + c] = frames[i + c];
                frames[i + c] = late * gain;
            }
            _delayAt = (_delayAt + 1) % Latency;
            _at = (_at + 1) % _span;
            // Recounted once a round so that rounding in the running sum cannot build up over hours.
            if (_at == 0) RecountSum();
        }
    }

    private void RecountSum()
    {
        double sum = 0;
        for (int k = 0; k < _span; k++) sum += _released[k];
        _releasedSum = sum;
    }
}
