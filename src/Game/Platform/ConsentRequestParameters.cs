/*
 * Carries the two flags handed to ConsentService.RequestConsentInfoUpdate, which refuses null.
 */
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, bool DebugGeographyEnabled);
