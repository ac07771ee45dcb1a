/*
 * Scrolls by adding speed times frame time to a texture offset in each Update, on whichever
 * component Awake found.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Boot;

/// <summary>Scrolls a wrapping picture endlessly.</summary>
public sealed class Scroller : Component
{
    /// <summary>
    /// Set it before Awake, which looks up one kind of component; changed later, Update finds null
    /// and scrolls nothing.
    /// </summary>
    internal bool _isRawImage;
    internal Image? _img;
    internal Material? _imgMaterial;
    internal RawImage? _rawImg;
    /// <summary>
    /// Offset per unit of frame time: _x of 0.5 over a 0.02 frame adds 0.01.
    /// </summary>
    internal float _x, _y;

    protected override void Awake()
    {
        if (_isRawImage) _rawImg = GetComponent<RawImage>();
        else
        {
            _img = GetComponent<Image>();
            // A private copy, so scrolling never changes a material other pictures share.
            _imgMaterial = _img?.Material?.Copy() ?? new Material();
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_isRawImage)
        {
            if (_rawImg != null) _rawImg.UvPosition += new System.Numerics.Vector2(_x, _y) * dt;
        }
        else if (_imgMaterial != null && _img != null)
        {
            _imgMaterial.MainTextureOffset += new System.Numerics.Vector2(_x, _y) * dt;
            // Awake only makes the copy; assigning it here shows it, and replaces any material set
            // since.
            _img.Material = _imgMaterial;
        }
    }
}
