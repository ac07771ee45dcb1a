using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>The consent form drawn by the game. <c>answered</c> gets true (ads allowed), false (refused) or null (closed).</summary>
public interface IConsentForm
{
    void Show(bool privacyOptions, bool? current, Action<bool?> answered);
}
