using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Stage.View;

/// <summary>The picture side: the dancing skeleton, or the still stand-by picture while muted.</summary>
public sealed class CharacterAnimController : Component
{
    internal SkeletonGraphic? _skeletonCharacter;
    internal Image? _imgDisableCharacter;

    public void SetData(Sprite? sprite, SkeletonData? skeleton)
    {
        if (_skeletonCharacter != null)
        {
            _skeletonCharacter.SkeletonData = skeleton;
            _skeletonCharacter.Initialize(true);
        }
        if (_imgDisableCharacter != null)
        {
            Show(_imgDisableCharacter.gameObject, false);
            // Kept at the size its place gives it, the dancing figure's: the picture's own size is far larger
            // and would cover the neighbours.
            _imgDisableCharacter.Sprite = sprite;
        }
    }

    public void PlayIdleAnim() { }

    public void PlayVerse1Anim() => _skeletonCharacter?.AnimationState?.SetAnimation(0, "Sound_1", false);
    public void PlayVerse2Anim() => _skeletonCharacter?.AnimationState?.SetAnimation(0, "Sound_2", false);

    public void HandleMute() => Disable();
    public void HandleUnMute() => Enable();

    private void Enable()
    {
        if (_skeletonCharacter != null) Show(_skeletonCharacter.gameObject, true);
        if (_imgDisableCharacter != null) Show(_imgDisableCharacter.gameObject, false);
    }

    private void Disable()
    {
        if (_skeletonCharacter != null) Show(_skeletonCharacter.gameObject, false);
        if (_imgDisableCharacter != null) Show(_imgDisableCharacter.gameObject, true);
    }

    // Hidden through the canvas group, so a muted character's dance keeps running in time underneath.
    private static void Show(GameObject go, bool visible)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        if (visible) group.Show(); else group.Hide();
    }

    /// <summary>Whether the dancing view (rather than the stand-by picture) is what shows.</summary>
    public bool IsDancingShown => _skeletonCharacter?.GetComponent<CanvasGroup>() is not { Alpha: 0f };
}
