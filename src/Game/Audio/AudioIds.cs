using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;

namespace GrooveSquad.Game.Audio;

/// <summary>Random identifiers of channels and playbacks, from one generator shared by every channel.</summary>
internal static class AudioIds
{
    /// <summary>A random integer in [0, 2147483647) in lowercase hexadecimal, without leading zeros.</summary>
    public static string Next() => Format(NextValue());

    public static int NextValue() => Random.Shared.Next();

    public static string Format(int value) => value.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
}
