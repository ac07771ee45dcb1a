/*
 * Adds a decaying stereo tail to a dry mix from a mono input. Each sample feeds eight parallel
 * combs per side, whose sum then runs through four all-passes in series. Buffers, positions and
 * filter stores live in the instance and are not cleared between calls, so a later Process call
 * continues the earlier tail.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Stereo room reverb: eight damped combs and four all-passes per side, tuned for 48 kHz.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombTuning = [1214, 1293, 1390, 1476, 1548, 1623, 1695, 1760];
    private static readonly int[] AllPassTuning = [605, 480, 371, 245];
    /// <summary>
    /// Right-hand lines are 25 frames longer than their left twins, so one mono input yields
    /// different sides.
    /// </summary>
    private const int Spread = 25;

    /// <summary>
    /// Indices 0 to 7 are the left side and 8 to 15 the right.
    /// </summary>
    private readonly float[][] _combs = new float[16][];
    private readonly int[] _combPos = new int[16];
    private readonly float[] _combStore = new float[16];
    private readonly float[][] _allPasses = new float[8][];
    private readonly int[] _apPos = new int[8];
    private readonly float _feedback, _damp;

    public Reverb(double room, double damp)
    {
        // Room maps to 0.7 to 0.98; staying below one is what makes the combs decay.
        _feedback = (float)(0.7 + 0.28 * Math.Clamp(room, 0, 1));
        _damp = (float)(Math.Clamp(damp, 0, 1) * 0.4);
        for (int i = 0; i < 8; i++)
        {
            _combs[i] = new float[CombTuning[i]];
            _combs[i + 8] = new float[CombTuning[i] + Spread];
        }
        for (int i = 0; i < 4; i++)
        {
            _allPasses[i] = new float[AllPassTuning[i]];
            _allPasses[i + 4] = new float[AllPassTuning[i] + Spread];
        }
    }

    /// <summary>Reads mono input and adds the wet stereo signal to the interleaved output.</summary>
    public void Process(float[] input, float[] stereoOut, float wet)
    {
        float gain = wet * 0.3f;
        for (int n = 0; n < input.Length; n++)
        {
            float x = input[n] * 0.05f;
            float l = 0, r = 0;
            for (int c = 0; c < 8; c++)
            {
                l += Comb(c, x);
                r += Comb(c + 8, x);
            }
            for (int a = 0; a < 4; a++)
            {
                l = AllPass(a, l);
                r = AllPass(a + 4, r);
            }
            stereoOut[2 * n] += l * gain;
            stereoOut[2 * n + 1] += r * gain;
        }
    }

    /// <summary>
    /// Returns the sample stored one buffer length ago, while a low-passed copy recirculates, so
    /// highs fade faster than lows as damping rises.
    /// </summary>
    private float Comb(int i, float x)
    {
        var buf = _combs[i];
        int p = _combPos[i];
        float y = buf[p];
        _combStore[i] = y * (1 - _damp) + _combStore[i] * _damp;
        buf[p] = x + _combStore[i] * _feedback;
        _combPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        return y;
    }

    /// <summary>
    /// A lone 1 comes out at once as -1, then as 1, 0.5, 0.25 at successive buffer lengths.
    /// </summary>
    private float AllPass(int i, float x)
    {
        var buf = _allPasses[i];
        int p = _apPos[i];
        float b = buf[p];
        buf[p] = x + b * 0.5f;
        _apPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        return b - x;
    }
}
