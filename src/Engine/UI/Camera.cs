using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// The orthographic main camera: half-height 5 world units, so one world unit is a tenth of the window height;
/// x grows right, y grows up, (0, 0) is the window centre.
/// </summary>
public static class Camera
{
    public const float OrthographicSize = 5f;

    public static float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    public static Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Screen.Width / 2f) / PixelsPerUnit, (Screen.Height / 2f - screen.Y) / PixelsPerUnit);

    public static Vector2 WorldToScreen(Vector2 world) =>
        new(world.X * PixelsPerUnit + Screen.Width / 2f, Screen.Height / 2f - world.Y * PixelsPerUnit);
}
