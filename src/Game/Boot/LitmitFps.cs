/*
 * Turns vertical sync off and sets the target frame rate once, in Start, so changing the field
 * later has no effect by itself.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Boot;

/// <summary>Applies the frame-rate limit before the first frame.</summary>
public sealed class LitmitFps : Component
{
    public int targetFrameRate = 60;

    protected override void Start()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = targetFrameRate;
    }
}
