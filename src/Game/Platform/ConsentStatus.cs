/*
 * Lists the consent states, which ConsentService saves as integers: reordering them would change
 * the meaning of saved answers.
 */
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Unknown must stay 0, the default read when nothing is saved.
/// </summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }
