namespace GrooveSquad.Engine.Core;

/// <summary>
/// One sink's line under construction, in a buffer the sink keeps: a line is put together and written without a
/// string of its own, so a game that logs as it plays does not allocate for it. Used under the sink's lock.
/// </summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public LineBuffer Append(char c)
    {
        Reserve(1);
        _chars[_length++] = c;
        return this;
    }

    public LineBuffer Append(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(_chars.AsSpan(_length));
        _length += s.Length;
        return this;
    }

    /// <summary>The local time as "yyyy-MM-dd HH:mm:ss.fff" in the current culture.</summary>
    public LineBuffer AppendNow()
    {
        var now = DateTime.Now;
        int written;
        while (!now.TryFormat(_chars.AsSpan(_length), out written, "yyyy-MM-dd HH:mm:ss.fff")) Reserve(_chars.Length - _length + 64);
        _length += written;
        return this;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _chars.Length) return;
        Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
