using System.Numerics;
using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Benchmarks.Engine;

/// <summary>
/// Finding what changed between two full-HD frames the size of the full stage's: a background, 160 picture quads
/// and 900 vertex-coloured triangles, of which seven dancing figures of 15 quads each move every frame, plus a line
/// of text whose glyphs stand still. The desktop renderer runs this on the main thread every frame.
/// </summary>
[MemoryDiagnoser]
public class FrameDamageBenchmarks
{
    private readonly FrameDamage _damage = new();
    private Vertex[] _vertices = [];
    private int[] _triangleIndices = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _vertices = new Vertex[4 + 160 * 4 + 2700 + 40 * 4];
        _triangleIndices = new int[2700];
        for (int i = 0; i < _triangleIndices.Length; i++) _triangleIndices[i] = 4 + 160 * 4 + i;
        for (int f = 0; f < 4; f++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        _frame++;
        var v = _vertices;
        Quad(v, 0, 0, 0, 1920, 1080);
        for (int q = 0; q < 160; q++)
        {
            int figure = q / 15;
            float dance = figure < 7 ? MathF.Sin(_frame * 0.2f + q) * 6f : 0f;
            Quad(v, 4 + q * 4, 60 + q % 20 * 90, 200 + q / 20 * 80 + dance, 60, 60);
        }
        int t0 = 4 + 160 * 4;
        for (int i = 0; i < 2700; i++) v[t0 + i] = new Vertex(new Vector2(i % 30 * 60, 900 + i / 30 % 3 * 40), default, Color.White);
        int g0 = t0 + 2700;
        for (int g = 0; g < 40; g++) Quad(v, g0 + g * 4, 700 + g * 14, 40, 12, 20);

        _damage.Begin(1920, 1080, 0);
        _damage.AddTriangles(1, [0, 1, 2, 0, 2, 3]);
        Span<int> quad = stackalloc int[6];
        for (int q = 0; q < 160; q++)
        {
            int b = 4 + q * 4;
            quad[0] = b; quad[1] = b + 1; quad[2] = b + 2; quad[3] = b; quad[4] = b + 2; quad[5] = b + 3;
            _damage.AddTriangles(2, quad);
        }
        _damage.AddTriangles(1, _triangleIndices);
        _damage.AddQuads(3, g0, 160);
        _damage.End(v);
        return _damage.Regions.Count;
    }

    private static void Quad(Vertex[] v, int at, float x, float y, float w, float h)
    {
        v[at] = new Vertex(new(x, y), new(0, 0), Color.White);
        v[at + 1] = new Vertex(new(x + w, y), new(1, 0), Color.White);
        v[at + 2] = new Vertex(new(x + w, y + h), new(1, 1), Color.White);
        v[at + 3] = new Vertex(new(x, y + h), new(0, 1), Color.White);
    }
}
