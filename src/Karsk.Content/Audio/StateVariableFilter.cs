/*
 * Turns cutoff and resonance into coefficients in Tune, which Process applies to each sample while
 * advancing two integrator states. Retuning keeps those states, so a sweep carries on mid-note.
 * Copies of the struct diverge, so one signal must stay with one variable.
 */
using System.Runtime.CompilerServices;

namespace Karsk.Content.Audio;

/// <summary>
/// Trapezoidal state-variable filter: stable under fast cutoff sweeps, gives low, band and high pass at once.
/// </summary>
internal struct StateVariableFilter
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    public StateVariableFilter(float cutoff, float resonance, int rate)
    {
        _ic1 = 0f;
        _ic2 = 0f;
        _a1 = _a2 = _a3 = _k = 0f;
        Tune(cutoff, resonance, rate);
    }

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    /// <param name="resonance">0 = gentle (Q 0.5), towards 1 = ringing.</param>
    public void Tune(float cutoff, float resonance, int rate)
    {
        // Stays below half the rate, where the tangent would blow up; a cutoff of 0 becomes 10 Hz.
        float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / rate);
        // Damping runs from 2 down to 0.05, so even full resonance dies away.
        _k = 2f - 1.95f * Math.Clamp(resonance, 0f, 1f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float input)
    {
        float v3 = input - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = input - _k * v1 - v2;
        return v2;
    }
}
