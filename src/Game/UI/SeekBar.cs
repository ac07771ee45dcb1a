using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI;

/// <summary>A progress bar the player can press or drag along to move the playback there.</summary>
public sealed class SeekBar : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>Gets the place pressed, from 0 (the start) to 1 (the end).</summary>
    public Action<float>? Seek;

    public void OnPointerDown(PointerEventData e) => SeekTo(e);

    public void OnDrag(PointerEventData e) => SeekTo(e);

    private void SeekTo(PointerEventData e)
    {
        float x = gameObject.Rect.NormalizedOfScreenPoint(e.Position).X;
        if (float.IsNaN(x)) return;
        Seek?.Invoke(Math.Clamp(x, 0f, 1f));
        e.Use();
    }
}
