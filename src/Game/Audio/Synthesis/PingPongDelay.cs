/*
 * Adds decaying echoes of a mono signal to an interleaved stereo buffer; input enters only the
 * left line and each line feeds the other, so repeats alternate left, right, left.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Ping-pong echo with a darkening feedback path.</summary>
internal static class PingPongDelay
{
    public static void Process(float[] input, float[] stereoOut, int delayFrames, double feedback, double mix)
    {
        if (delayFrames <= 0) return;
        var dl = Scratch.Floats(Scratch.Slot.DelayLeft, delayFrames);
        var dr = Scratch.Floats(Scratch.Slot.DelayRight, delayFrames);
        // Capping feedback at 0.9 keeps the loop gain below one, so the repeats die away.
        float fb = (float)Math.Clamp(feedback, 0, 0.9), m = (float)mix;
        float lpL = 0, lpR = 0;
        int p = 0;
        for (int n = 0; n < input.Length; n++)
        {
            float outL = dl[p], outR = dr[p];
            lpL += 0.35f * (outL - lpL);
            lpR += 0.35f * (outR - lpR);
            // The slot was read above before this overwrite, which makes the delay exactly
            // delayFrames.
            dl[p] = input[n] + lpR * fb;
            dr[p] = lpL * fb;
            p = p + 1 == delayFrames ? 0 : p + 1;
            stereoOut[2 * n] += outL * m;
            stereoOut[2 * n + 1] += outR * m;
        }
    }
}
