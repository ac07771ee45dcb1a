namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Whether the window's back buffer still holds the last frame drawn when the next begins. OpenGL leaves it
/// undefined after a swap; Mesa's software rasteriser on X copies the back buffer to the window and keeps it,
/// so a frame can be drawn over the last one, only where it changed, with nothing copied. Told by reading a few
/// rows of a frame drawn whole before its swap and the same rows before the next frame draws: a driver that
/// swaps between buffers shows another buffer's contents there (the first frame's other buffer holds nothing
/// drawn yet), one that keeps its buffer shows the same pixels.
/// </summary>
internal sealed class BackBufferCheck
{
    private byte[] _before = [];
    private byte[] _after = [];
    private int _width, _height;

    /// <summary>Reads the rows of the frame just drawn, before its swap; false when they cannot be read.</summary>
    public bool Note(int width, int height)
    {
        (_width, _height) = (width, height);
        _before = new byte[RowBytes(width) * 3];
        return Read(_before);
    }

    /// <summary>True when the back buffer holds the noted frame's rows again; false when it does not or cannot be read.</summary>
    public bool Kept(int width, int height)
    {
        if (width != _width || height != _height || _before.Length == 0) return false;
        _after = new byte[_before.Length];
        return Read(_after) && _before.AsSpan().SequenceEqual(_after);
    }

    private static int RowBytes(int width) => width * 4;

    private bool Read(byte[] into)
    {
        int row = RowBytes(_width);
        // A quarter, half and three quarters of the way down: where a screen's content lies.
        for (int k = 0; k < 3; k++)
            if (!Gl.ReadPixels(0, _height * (k + 1) / 4, _width, 1, into.AsSpan(k * row, row))) return false;
        return true;
    }
}
