using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A clip's samples as 16-bit steps of <see cref="Scale"/>, the form the game keeps and mixes them in.</summary>
internal sealed record Pcm16(short[] Samples, float Scale)
{
    /// <summary>
    /// The floats as 16-bit steps of their own peak, rounded to the nearest step; silence keeps a scale of 0.
    /// Deterministic, so a bake and a cache read of it give the same clip.
    /// </summary>
    public static Pcm16 From(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float x in samples) peak = Math.Max(peak, Math.Abs(x));
        var result = new short[samples.Length];
        if (peak == 0 || !float.IsFinite(peak)) return new Pcm16(result, 0f);
        double steps = short.MaxValue / (double)peak;
        for (int i = 0; i < samples.Length; i++) result[i] = (short)Math.Clamp(Math.Round(samples[i] * steps), -short.MaxValue, short.MaxValue);
        return new Pcm16(result, (float)(peak / (double)short.MaxValue));
    }

    public float this[int i] => Samples[i] * Scale;

    /// <summary>Decoded floats, as the mixer hears the clip before any gain.</summary>
    public float[] ToFloats()
    {
        var f = new float[Samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = Samples[i] * Scale;
        return f;
    }
}
