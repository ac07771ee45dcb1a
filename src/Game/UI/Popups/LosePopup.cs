/*
 * Declares a popup that adds nothing of its own to what PopupBase does.
 */
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

public sealed class LosePopup : PopupBase;
