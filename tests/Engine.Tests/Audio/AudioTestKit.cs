/*
 * Builds synthetic clips and measures rendered audio for the mixer tests. Buffers are interleaved
 * stereo: channel c of frame f sits at f * 2 + c. Dc, Impulse and Sine go through Make, Render
 * drives a mixer in blocks, and the remaining helpers search or measure its output.
 */
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Engine.Tests.Audio;

/// <summary>Small clips and render helpers for the mixer tests.</summary>
internal static class AudioTestKit
{
    public const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// A constant non-zero value sounds from its first frame, so the onset is easy to find and any
    /// gain shows directly in the output.
    /// </summary>
    public static AudioClip Dc(float value, int frames, string name = "dc") =>
        Make(name, frames, (_, _) => value);

    /// <summary>A single full-scale frame followed by silence, on the given channels.</summary>
    public static AudioClip Impulse(float left, float right, int frames = 16, string name = "impulse") =>
        Make(name, frames, (f, c) => f == 0 ? (c == 0 ? left : right) : 0f);

    /// <summary>Deterministic noise; each frame differs, so any offset or skipped frame shows.</summary>
    public static AudioClip Noise(int frames, float amplitude, int seed = 1, string name = "noise")
    {
        uint state = (uint)seed * 2654435761u + 1;
        var data = new float[frames * 2];
        for (int i = 0; i < data.Length; i++)
        {
            // A linear congruential step that relies on uint arithmetic wrapping at 32 bits; the
            // same seed gives the same clip.
            state = state * 1664525u + 1013904223u;
            // The upper 24 bits fit a float exactly and map to -1 up to just under 1: 0 gives -1,
            // and 2^23 gives 0.
            data[i] = ((state >> 8) / (float)(1 << 24) * 2f - 1f) * amplitude;
        }
        return new AudioClip(name, Rate, data);
    }

    public static AudioClip Sine(int frames, float amplitude, double hz, string name = "sine") =>
        Make(name, frames, (f, _) => (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / Rate)));

    public static AudioClip Make(string name, int frames, Func<int, int, float> sample)
    {
        var data = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            data[f * 2] = sample(f, 0);
            data[f * 2 + 1] = sample(f, 1);
        }
        return new AudioClip(name, Rate, data);
    }

    /// <summary>Renders like the headless host: one bracketed game frame per block.</summary>
    public static float[] Render(AudioMixer mixer, int frames, int block = 800)
    {
        // Only Render is called here, so callers bracket game frames themselves. The last block is
        // cut to fit: 1337 frames in blocks of 777 render as 777 and 560. The block must be
        // positive, since it is the loop's step.
        var output = new float[frames * 2];
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            mixer.Render(output.AsSpan(done * 2, n * 2));
        }
        return output;
    }

    /// <summary>
    /// Returns a frame index, not an array index, or -1 when the channel is silent throughout.
    /// </summary>
    public static int FirstNonZero(ReadOnlySpan<float> interleaved, int channel)
    {
        for (int f = 0; f * 2 + channel < interleaved.Length; f++)
            if (interleaved[f * 2 + channel] != 0f) return f;
        return -1;
    }

    public static float MaxJump(ReadOnlySpan<float> interleaved, int from, int to)
    {
        float max = 0f;
        // Frame 0 has no predecessor, so the search starts at 1 at the earliest; the end is
        // exclusive.
        for (int f = Math.Max(from, 1); f < to; f++)
            for (int c = 0; c < 2; c++)
                max = MathF.Max(max, MathF.Abs(interleaved[f * 2 + c] - interleaved[(f - 1) * 2 + c]));
        return max;
    }

    public static float Peak(ReadOnlySpan<float> interleaved)
    {
        float max = 0f;
        foreach (var s in interleaved) max = MathF.Max(max, MathF.Abs(s));
        return max;
    }
}
