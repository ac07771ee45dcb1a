using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>What a character wears or holds to show who it is.</summary>
public enum Accessory
{
    None, Mic, Ears, Headphones, Beanie, TopHat, Sprout, SailorCap, Stem, Laptop, PushPin, Bow, Crown, Flame,
    Robot, SunRays, TreeCrown, Saucer, Star, Tuft, Glasses, RainCloud, Flower, StrawHat, Sunglasses,
}
