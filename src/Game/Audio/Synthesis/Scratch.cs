namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Working buffers of a bake, kept per thread and handed out again at the same length: the clips of a theme are
/// all one length, so a thread that renders clip after clip reuses its buffers instead of allocating new ones for
/// every clip, track and measurement. Each buffer comes cleared. A caller returns nothing, and must not keep a
/// buffer past its own work or ask for the same slot twice while it uses it.
/// </summary>
internal static class Scratch
{
    public enum Slot { Left, Right, Dry, Mono, ReverbIn, Cycle, Mix, DelayLeft, DelayRight, First, Second, Count }

    [ThreadStatic] private static float[]?[]? _buffers;

    public static float[] Floats(Slot slot, int length)
    {
        var buffers = _buffers ??= new float[]?[(int)Slot.Count];
        var b = buffers[(int)slot];
        if (b is null || b.Length != length) buffers[(int)slot] = b = new float[length];
        else Array.Clear(b);
        return b;
    }
}
